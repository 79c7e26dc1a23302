using System.Globalization;
using TorqueTown.Game.Content;
using TorqueTown.Game.Content.Promotion;
using TorqueTown.Game.Garage.Menus;
using TorqueTown.Game.Progress;
using TorqueTown.Game.Rewards.Daily;
using TorqueTown.Platform.Ads;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Store;
using TorqueTown.Testing;

namespace TorqueTown.Game.Tests.Content;

public class HouseAdsTests
{
    private static readonly DateTime Now = new(2026, 12, 23, 10, 0, 0);

    /// <summary>The game on the offline house ads, as it runs them outside the tests.</summary>
    /// <summary>The game's own ads package (the house ads), in place of the scripted one.</summary>
    private static void WithHouseAds(Engine engine) => engine.Ads = new AdsPackage(engine);

    private static void InstallWithHouseAds(Engine engine)
    {
        WithHouseAds(engine);
        TorqueTownGame.Install(engine);
    }

    private static HouseAdsProvider House(TestWorld world) => Assert.IsType<HouseAdsProvider>(world.Engine.Ads.Provider);

    /// <summary>The titles the provider would hand out in two turns of the rotation, as banners.</summary>
    private static List<string> TwoTurns(TestWorld world)
    {
        var house = House(world);
        return Enumerable.Range(0, house.Ads.Count * 2).Select(_ => house.NextBanner()?.Title ?? "(none)").ToList();
    }

    /// <summary>A game played before: a car still locked, consent given, a claim three days ago, the mode chosen last.</summary>
    private static Action<PreferencesStore> Played(bool freeRoam) => s =>
    {
        s.SetInt(PrefKeys.FirstTimeInit, 1);
        s.SetInt(PrefKeys.Money, 1000);
        s.SetInt(PrefKeys.BoughtCar(1), 1);
        s.SetInt(PrefKeys.FreeRoam, freeRoam ? 1 : 0);
        s.SetString(PrefKeys.LastRewarded, LastRewarded.Format(Now.AddDays(-3), CultureInfo.CurrentCulture));
        s.SetInt(AdsPackage.ConsentKey, 1);
    };

    [Fact]
    public void The_game_hands_its_house_ads_to_the_offline_provider_and_every_text_fits_its_box()
    {
        using var world = new TestWorld(InstallWithHouseAds, Played(freeRoam: false), now: Now)
            .WithScene("Menu", _ => { })
            .WithScene("Other", _ => { });
        var house = House(world);
        Assert.Equal(HouseAds.All.Select(a => a.Title), house.Ads.Select(a => a.Title));
        world.Load("Menu");
        var ads = world.Engine.Ads;
        ads.Initialize();

        var titles = new List<string>();
        foreach (var ad in HouseAds.All)
        {
            // Three minutes of play and two arrivals in a scene since the last one.
            world.RunSeconds((float)HouseAdsProvider.InterstitialSpacingSeconds);
            world.Load("Other");
            world.Load("Menu");
            Assert.True(ads.IsInterstitialAvailable());
            ads.ShowInterstitial();
            world.RunSeconds((float)AdsPackage.CloseDelaySeconds + 0.5f);
            var texts = world.TextsUnder(AdsPackage.InterstitialObjectName);
            titles.Add(texts.Single(t => t.Name == "Title").Value);
            Assert.Equal(HouseAds.Brand, texts.Single(t => t.Name == "Brand").Value);
            Assert.NotEmpty(texts);
            Assert.Empty(world.TextsNotFitting(texts));
            world.Press(AdsPackage.InterstitialClosePath);
        }
        Assert.Equal(HouseAds.All.Select(a => a.Title), titles);

        ads.ShowBanner();
        var lines = new HashSet<string>();
        foreach (var _ in HouseAds.All)
        {
            world.RunFrames();
            var texts = world.TextsUnder(AdsPackage.BannerObjectName);
            lines.Add(texts.Single(t => t.Name == "Line").Value);
            Assert.NotEmpty(texts);
            Assert.Empty(world.TextsNotFitting(texts));
            world.RunSeconds((float)AdsPackage.BannerRotationSeconds);
        }
        Assert.Equal(HouseAds.All.Count, lines.Count);
    }

    [Fact]
    public void Once_the_daily_bonus_is_claimed_no_ad_says_it_is_waiting_until_the_next_is_due()
    {
        using var world = new TestGarage(store: Played(freeRoam: false), seed: 1, now: Now, machine: WithHouseAds).World;
        Assert.Contains(HouseAds.DailyBonus.Title, TwoTurns(world));

        // The garage opened the panel by itself: the reward is due.
        Assert.NotNull(world.Scene.Find(DailyBonusPanel.Path));
        world.RunSeconds(1.1f);
        var day = Enumerable.Range(0, DailyBonusPanel.DayCount).First(d => world.Scene.Find(DailyBonusPanel.ClaimPath(d)) != null);
        world.Press(DailyBonusPanel.ClaimPath(day));
        Assert.Equal(LastRewarded.Format(Now, CultureInfo.CurrentCulture), world.Store.GetString(PrefKeys.LastRewarded));

        var after = TwoTurns(world);
        Assert.DoesNotContain(HouseAds.DailyBonus.Title, after);
        Assert.Contains(HouseAds.Rally.Title, after);

        // A day later the ad is true again.
        world.Clock.Now = Now.AddDays(1);
        Assert.Contains(HouseAds.DailyBonus.Title, TwoTurns(world));
    }

    [Fact]
    public void The_ad_shown_on_the_way_to_free_roam_never_invites_to_free_roam()
    {
        using var world = new TestGarage(store: Played(freeRoam: false), seed: 1, now: Now, machine: WithHouseAds).World;
        if (world.Scene.Find(DailyBonusPanel.Path) != null)
        {
            world.Press(DailyBonusPanel.ClosePath);
        }
        world.RunSeconds((float)HouseAdsProvider.InterstitialSpacingSeconds);
        // Free roam is first in the rotation and true while a level was the last choice.
        Assert.Same(House(world).Ads[0], House(world).NextInterstitial());
        Assert.Equal(HouseAds.FreeRoam.Title, House(world).NextInterstitial()!.Title);

        world.Press(BrowseCanvas.DriveButtonPath);

        var shown = world.TextsUnder(AdsPackage.InterstitialObjectName).Single(t => t.Name == "Title").Value;
        Assert.NotEqual(HouseAds.FreeRoam.Title, shown);
        Assert.Equal(1, world.Store.GetInt(PrefKeys.FreeRoam));
        Assert.DoesNotContain(HouseAds.FreeRoam.Title, TwoTurns(world));
    }
}
