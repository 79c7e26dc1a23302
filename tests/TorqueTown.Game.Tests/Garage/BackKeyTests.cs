/*
 * Presses Esc in a running garage and checks that one press closes one thing, with the exit notice
 * coming only when nothing else is open. The tests open panels by pressing their real controls,
 * send Esc through the keyboard, and read which objects are active. Most first agree to the terms
 * notice, because it is open on a fresh store and would take the first Esc itself. Ads and key
 * binding have tests of their own, since there Esc must wait or cancel instead of closing a panel.
 */
using TorqueTown.Game.City.Levels;
using TorqueTown.Game.Garage.Menus;
using TorqueTown.Game.Garage.Settings;
using TorqueTown.Game.Garage.Wheels;
using TorqueTown.Platform.Input;
using TorqueTown.Platform.Ui;
using TorqueTown.Platform.Vehicles;

namespace TorqueTown.Game.Tests.Garage;

/// <summary>Esc in the garage closes what is open, the top first, and only then offers to leave.</summary>
public class BackKeyTests
{
    /// <summary>
    /// The extra step after the key lets the garage act on the press before the caller looks at the
    /// result.
    /// </summary>
    private static void Esc(TestGarage g)
    {
        g.World.HoldKey(Key.Escape);
        g.Step();
    }

    /// <summary>
    /// An object that is missing, inactive or under an inactive parent counts as not shown. A wrong
    /// path therefore also gives false, which is why the main test first asserts that a thing is
    /// open before closing it.
    /// </summary>
    private static bool Shown(TestGarage g, string path) => g.World.FindAny(path)?.ActiveInHierarchy == true;

    /// <summary>What is opened, and the objects that Esc presses away one by one, top first, before the exit notice.</summary>
    [Theory]
    [InlineData("plain garage")]
    [InlineData("levels panel")]
    [InlineData("settings with the quality list open")]
    [InlineData("no-money notice")]
    [InlineData("wheel shop")]
    [InlineData("full view of the car")]
    [InlineData("exit notice")]
    public void Esc_closes_the_top_panel_or_notice_first_and_then_offers_to_quit(string open)
    {
        using var g = new TestGarage();
        g.World.Press(GarageNotices.TermsAgreePath);
        // Holds object paths in the order in which Esc should close them. The entry "quality list"
        // is no path but a marker, checked through the dropdown's expanded state instead.
        var closedInOrder = new List<string>();
        switch (open)
        {
            case "levels panel":
                g.World.Press(BrowseCanvas.LevelsTilePath);
                closedInOrder.Add(LevelPanel.Path);
                break;
            case "settings with the quality list open":
                g.World.Press(BrowseCanvas.SettingsTilePath);
                g.World.Press(SettingsPanel.QualityDropdownPath);
                Assert.True(g.World.Find(SettingsPanel.QualityDropdownPath).RequireComponent<Dropdown>().IsExpanded);
                // The list lies over the settings, so it comes first: the first Esc may only fold
                // the list, and the second closes the panel.
                closedInOrder.Add("quality list");
                closedInOrder.Add(SettingsPanel.Path);
                break;
            case "no-money notice":
                // The arrow brings up another car, and buying it must cost more than the fresh
                // store's money, or the notice would not appear.
                g.World.Press(BrowseCanvas.LeftArrowPath);
                g.World.Press(BrowseCanvas.BuyButtonPath);
                closedInOrder.Add(GarageNotices.NoMoneyPath);
                break;
            case "wheel shop":
                g.World.Press(BrowseCanvas.WheelsTilePath);
                // Opening the wheel shop moves the camera, so the test waits before checking that
                // the car arrows are gone.
                g.Step(60);
                Assert.False(Shown(g, BrowseCanvas.LeftArrowPath));
                closedInOrder.Add(WheelShopPanel.Path);
                break;
            case "full view of the car":
                g.World.Press(BrowseCanvas.ViewButtonPath);
                closedInOrder.Add(ViewCanvas.Name);
                break;
            case "exit notice":
                // Here Esc itself opens the notice, so the Esc in the loop below is the second
                // one, which must put the notice away without quitting.
                Esc(g);
                closedInOrder.Add(GarageNotices.ExitPath);
                break;
        }
        foreach (var path in closedInOrder)
        {
            Assert.True(path == "quality list" || Shown(g, path), $"{path} is not open");
            Esc(g);
            if (path == "quality list")
            {
                Assert.False(g.World.Find(SettingsPanel.QualityDropdownPath).RequireComponent<Dropdown>().IsExpanded);
                Assert.True(Shown(g, SettingsPanel.Path), "the settings closed with the list");
            }
            else
            {
                Assert.False(Shown(g, path), $"Esc left {path} open");
            }
            // This fails if one press is handled twice, closing the top item and also offering to
            // quit.
            Assert.False(Shown(g, GarageNotices.ExitPath), $"Esc offered to quit while closing {path}");
            Assert.False(g.Engine.QuitRequested);
        }
        if (open == "wheel shop")
        {
            g.Step(60);
            Assert.True(Shown(g, BrowseCanvas.LeftArrowPath), "the car arrows came back with the closed wheel shop");
        }
        // This case has already opened the exit notice with Esc, so the closing steps below would
        // only repeat it.
        if (open == "exit notice")
        {
            return;
        }
        // Nothing open any more: now Esc offers to quit, and QUIT leaves.
        Assert.True(Shown(g, BrowseCanvas.TilesPath));
        Esc(g);
        Assert.True(Shown(g, GarageNotices.ExitPath));
        // Esc only ever offers to quit in this test; the request itself is set by the QUIT button.
        g.World.Press(GarageNotices.ExitQuitPath);
        Assert.True(g.Engine.QuitRequested);
    }

    [Fact]
    public void Esc_over_an_ad_closes_the_ad_once_it_may_be_closed_and_offers_nothing_else()
    {
        using var g = new TestGarage(interstitial: true);
        g.World.Press(GarageNotices.TermsAgreePath);
        g.Engine.Ads.ShowInterstitial();
        g.Step();
        Assert.True(g.Engine.Ads.IsInterstitialShowing);
        Esc(g);
        Assert.True(g.Engine.Ads.IsInterstitialShowing, "Esc skipped the ad's countdown");

        // Half a second beyond the closing delay makes sure that the countdown is over when Esc is
        // pressed again.
        g.World.RunSeconds((float)TorqueTown.Platform.Ads.AdsPackage.CloseDelaySeconds + 0.5f);
        Esc(g);
        Assert.False(g.Engine.Ads.IsInterstitialShowing);
        Assert.False(Shown(g, GarageNotices.ExitPath), "the Esc that closed the ad also offered to quit");
        Assert.True(Shown(g, BrowseCanvas.TilesPath));
    }

    [Fact]
    public void Esc_puts_the_first_start_question_away_unanswered()
    {
        using var g = new TestGarage();
        Assert.True(Shown(g, GarageNotices.TermsPath));
        Esc(g);
        Assert.False(Shown(g, GarageNotices.TermsPath));
        Assert.False(Shown(g, GarageNotices.ExitPath));
        // Putting the question away is not an answer: the consent must stay unset, neither given
        // nor refused.
        Assert.False(g.Engine.Ads.WasConsentSet());
    }

    [Fact]
    public void Esc_while_a_key_waits_to_be_bound_only_stops_waiting()
    {
        using var g = new TestGarage();
        g.World.Press(GarageNotices.TermsAgreePath);
        g.World.Press(BrowseCanvas.SettingsTilePath);
        g.World.Press(SettingsPanel.TabPath(1));
        // Pressing the slot makes it wait for a key, so the next key pressed would normally become
        // the binding for Gas.
        g.World.Press(SettingsPanel.KeySlotPath(DrivingAction.Gas, 0));
        Esc(g);
        Assert.True(Shown(g, SettingsPanel.Path));
        // Both the stored binding and the label on the button must still be W; a check of one
        // alone would miss Esc being bound or the slot still showing that it waits.
        Assert.Equal(Key.W, g.Engine.Vehicles.Bindings.Get(DrivingAction.Gas, 0));
        Assert.Equal("W", g.World.Find(SettingsPanel.KeySlotPath(DrivingAction.Gas, 0)).RequireComponent<Button>().Label);
        // With no slot waiting any more, the same key now closes the settings.
        Esc(g);
        Assert.False(Shown(g, SettingsPanel.Path));
    }
}
