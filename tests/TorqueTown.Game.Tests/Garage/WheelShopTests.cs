/*
 * Checks the garage's wheel shop: what choosing, buying, installing and paging do to the cards,
 * the action button, the store and the wheels on the car. WheelShop starts a garage, goes through
 * the terms to the tiles and opens the shop; its properties look objects up afresh when read,
 * because the row rebuilds its cards and the stand can change cars. Choosing a set already puts it
 * on the car, while the store changes only when the action button goes through. A set is bought
 * once for all cars but installed car by car.
 */
using System.Numerics;
using TorqueTown.Game.Garage.Menus;
using TorqueTown.Game.Garage.Showroom;
using TorqueTown.Game.Garage.Wheels;
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;
using TorqueTown.Platform.Store;
using TorqueTown.Platform.Ui;
using TorqueTown.Testing;

namespace TorqueTown.Game.Tests.Garage;

/// <summary>The real garage with the wheel shop open.</summary>
internal sealed class WheelShop : IDisposable
{
    public WheelShop(Action<PreferencesStore>? store = null, bool open = true)
    {
        Garage = new TestGarage(store: store);
        World.Press(GarageNotices.TermsAgreePath);
        Garage.Ui.ShowTiles();
        if (open)
        {
            Open();
        }
    }

    public TestGarage Garage { get; }

    public TestWorld World => Garage.World;

    public PreferencesStore Store => World.Store;

    public WheelsPreview Row => World.Scene.FindFirst<WheelsPreview>()!;

    /// <summary>
    /// Found by tag at each read, so after an arrow press it gives the wheels of the car now on the
    /// stand. A copy kept from before would belong to the earlier car.
    /// </summary>
    public GarageCarWheels Car => World.Scene.FindWithTag(GarageController.CarInstanceTag)!.RequireComponent<GarageCarWheels>();

    public Button Action => World.FindAny(WheelShopPanel.ActionPath)!.RequireComponent<Button>();

    public string ActionText => World.FindAny(WheelShopPanel.ActionLabelPath)!.RequireComponent<Text>().Value;

    /// <summary>
    /// The row holds only the cards of the page shown, and Single throws for a set on another page.
    /// Call Page first for ids of 5 and above.
    /// </summary>
    public SceneObject Card(int wheelId) => Row.wheels_sets.Single(c => c.RequireComponent<WheelPreviewID>().GetWheelID() == wheelId);

    public SceneObject Frame(int wheelId) => Card(wheelId).Find(WheelShopPanel.CardFrameName)!;

    public Text Label(int wheelId) => Card(wheelId).Find(WheelShopPanel.CardLabelName)!.RequireComponent<Text>();

    public void Open()
    {
        World.Press(BrowseCanvas.WheelsTilePath);
        World.RunFrames(40);
    }

    public void Close()
    {
        World.Press(WheelShopPanel.ClosePath);
        World.RunFrames(40);
    }

    public void Choose(int wheelId) => World.Press(Card(wheelId));

    /// <summary>
    /// Pages forward only, with five cards to a page: set 29 is on page 29 / 5 = 5, where
    /// start_index is 25. The limit of 10 presses ends the loop even if the page asked for is never
    /// reached.
    /// </summary>
    public void Page(int to)
    {
        for (var i = 0; i < 10 && Row.start_index / 5 < to; i++)
        {
            World.Press(WheelShopPanel.NextPagePath);
        }
    }

    public void Dispose() => Garage.Dispose();
}

public class WheelShopTests
{
    private static void Money(PreferencesStore s, int money)
    {
        s.SetInt(PrefKeys.FirstTimeInit, 1);
        s.SetString(PrefKeys.LastRewarded, "");
        s.SetInt(PrefKeys.Money, money);
    }

    [Fact]
    public void On_a_fresh_store_set_0_is_installed_but_not_bought_and_choosing_it_offers_to_buy_it()
    {
        using var shop = new WheelShop();
        Assert.Equal("wheel_00", shop.Car.FL!.Name);
        Assert.True(shop.Frame(0).ActiveSelf);
        Assert.Equal(WheelsPreview.InstalledFrameColor, shop.Frame(0).RequireComponent<Image>().Color);
        Assert.Equal((WheelsPreview.BuyNowText, Color.Green), (shop.Label(0).Value, shop.Label(0).Color));
        // Of the first page's five cards only the installed set has its frame shown. The other
        // frames are inactive, not merely coloured differently.
        Assert.All(Enumerable.Range(1, 4), i => Assert.False(shop.Frame(i).ActiveSelf));
        Assert.Equal(WheelShopPanel.ChooseText, shop.ActionText);

        shop.Choose(0);
        Assert.Equal(WheelsPreview.BuyText, shop.ActionText);
        Assert.True(shop.World.FindAny(WheelShopPanel.ActionPricePath)!.ActiveSelf);
        // Action 0 goes with the offer to buy. The purchase test below meets action 1, which goes
        // with the offer to install.
        Assert.Equal(0, shop.Row.current_action);
        Assert.Equal(WheelsPreview.BuyButtonColor, shop.Action.Colors.Normal);
        // Chosen and not bought: the frame turns green.
        Assert.Equal(Color.Green, shop.Frame(0).RequireComponent<Image>().Color);
    }

    [Fact]
    public void Buying_a_set_on_one_car_makes_it_bought_for_every_car_where_it_is_offered_to_install()
    {
        using var shop = new WheelShop(s => Money(s, 12000));
        shop.Choose(3);
        // The chosen set is on the car before anything is paid.
        Assert.Equal("wheel_03", shop.Car.FR!.Name);
        shop.World.Press(shop.Action);
        Assert.Equal(1, shop.Store.GetInt(PrefKeys.WheelSet(3)));
        Assert.Equal(3, shop.Store.GetInt(PrefKeys.SelectedWheelsForCar(0)));
        // The set costs 5000, so 12000 becomes 7000. The same press also installs it on car 0,
        // which is why the button then has nothing left to offer.
        Assert.Equal(7000, shop.Store.GetInt(PrefKeys.Money));
        Assert.Equal((WheelsPreview.InstalledText, false), (shop.ActionText, shop.Action.Interactable));
        Assert.Equal(WheelsPreview.InstalledText, shop.Label(3).Value);

        // The shop is closed to step to the next car and opened again there, so the row is read
        // for car 1.
        shop.Close();
        shop.World.Press(BrowseCanvas.RightArrowPath);
        shop.Open();
        shop.Choose(3);
        Assert.Equal(1, shop.Row.current_action);
        Assert.Equal((WheelsPreview.InstallText, true), (shop.ActionText, shop.Action.Interactable));
        shop.World.Press(shop.Action);
        Assert.Equal(3, shop.Store.GetInt(PrefKeys.SelectedWheelsForCar(1)));
        // Still 7000: installing a set already bought is free.
        Assert.Equal(7000, shop.Store.GetInt(PrefKeys.Money));
        Assert.Equal(WheelsPreview.InstalledText, shop.ActionText);
    }

    [Fact]
    public void A_purchase_without_the_money_writes_nothing_shows_the_notice_and_keeps_the_offer()
    {
        // One less than the 5000 paid in the purchase test above.
        using var shop = new WheelShop(s => Money(s, 4999));
        shop.Choose(4);
        shop.World.Writes.Clear();
        shop.World.Press(shop.Action);
        // Only the keys a purchase would touch are looked for, so other keys may be written
        // without failing the test.
        Assert.DoesNotContain(shop.World.Writes, k => k.StartsWith("wheel_set_", StringComparison.Ordinal) || k.StartsWith("selected_wheels_for_car_", StringComparison.Ordinal) || k == PrefKeys.Money);
        Assert.Equal(4999, shop.Store.GetInt(PrefKeys.Money));
        Assert.True(shop.World.FindAny(GarageNotices.NoMoneyPath)!.ActiveSelf);
        Assert.Equal((WheelsPreview.BuyText, 0), (shop.ActionText, shop.Row.current_action));
        // A refused purchase leaves the chosen set on the car as a preview.
        Assert.Equal("wheel_04", shop.Car.RL!.Name);

        // Closing the shop puts the installed set back.
        shop.World.Press(GarageNotices.NoMoneyOkPath);
        shop.Close();
        Assert.Equal("wheel_00", shop.Car.RL!.Name);
    }

    [Fact]
    public void The_action_button_before_any_choice_buys_nothing_rebuilds_the_row_and_shows_installed()
    {
        // With this much money, a purchase that fails to happen cannot be put down to the price.
        using var shop = new WheelShop(s => Money(s, 50000));
        // Copied with ToList, because after the rebuild the row's list holds the new cards and the
        // old ones could not be checked.
        var cards = shop.Row.wheels_sets.ToList();
        shop.World.Writes.Clear();
        shop.World.Press(shop.Action);
        Assert.DoesNotContain(shop.World.Writes, k => k.StartsWith("wheel", StringComparison.Ordinal) || k.StartsWith("selected_wheels", StringComparison.Ordinal) || k == PrefKeys.Money);
        Assert.All(cards, c => Assert.True(c.IsDestroyed));
        Assert.Equal(5, shop.Row.wheels_sets.Count);
        Assert.Equal((WheelsPreview.InstalledText, false), (shop.ActionText, shop.Action.Interactable));
    }

    [Theory]
    [InlineData(0, "WheelsPreview/wheel_01")]
    [InlineData(8, "WheelsPreview/wheel_09")]
    [InlineData(9, "WheelsPreview/wheel_10")]
    [InlineData(29, "WheelsPreview/wheel_30")]
    public void Each_card_shows_the_picture_of_its_wheel_set(int wheelId, string path)
    {
        // Pictures are numbered from 1 with two digits, so set 8 has wheel_09 and set 9 has
        // wheel_10. The wheels on the car are named by the id itself: set 3 is wheel_03 there.
        Assert.Equal(path, WheelsPreview.ImagePath(wheelId));
        using var shop = new WheelShop();
        shop.Page(wheelId / 5);
        var picture = shop.Card(wheelId).Find(WheelShopPanel.CardPictureName)!.RequireComponent<Image>().Sprite;
        Assert.NotNull(picture);
        Assert.Same(shop.World.Engine.Assets.Load<Texture>(path), picture);
    }

    [Theory]
    // Presses of the next page and of the previous page, and the first wheel id shown.
    [InlineData(0, 1, 0)]
    [InlineData(1, 0, 5)]
    [InlineData(4, 0, 20)]
    [InlineData(5, 0, 25)]
    [InlineData(8, 0, 25)]
    [InlineData(8, 2, 15)]
    public void Paging_runs_from_the_first_page_to_the_last_one_holding_sets_25_to_29(int next, int previous, int first)
    {
        using var shop = new WheelShop();
        for (var i = 0; i < next; i++)
        {
            shop.World.Press(WheelShopPanel.NextPagePath);
        }
        for (var i = 0; i < previous; i++)
        {
            shop.World.Press(WheelShopPanel.PreviousPagePath);
        }
        // Presses past either end are dropped, not saved up. Eight presses forward stop at 25, so
        // two back give 15; one back from the first page stays at 0.
        Assert.Equal(first, shop.Row.start_index);
        Assert.Equal(Enumerable.Range(first, 5), shop.Row.wheels_sets.Select(c => c.RequireComponent<WheelPreviewID>().wheel_id));
        // The last card of the page can be chosen too, which on the last page is set 29.
        shop.Choose(first + 4);
        Assert.Equal(WheelsPreview.BuyText, shop.ActionText);
    }

    [Fact]
    public void The_right_hand_wheels_are_turned_half_a_turn_and_every_wheel_takes_the_cars_size()
    {
        using var shop = new WheelShop();
        // Another set is chosen first, so the wheels measured are ones the shop has fitted and not
        // those the car came with.
        shop.Choose(2);
        var car = shop.Car;
        foreach (var (wheel, turned) in new[] { (car.FL!, false), (car.FR!, true), (car.RL!, false), (car.RR!, true) })
        {
            var yaw = Euler.ToEuler(wheel.Transform.LocalRotation).Y;
            Assert.Equal(turned ? 180f : 0f, yaw, 2);
            Assert.Equal(new Vector3(car.m_WheelSize), wheel.Transform.LocalScale);
            // Without this a size of 0 would pass the scale check above with wheels that cannot be
            // seen.
            Assert.True(car.m_WheelSize > 0);
        }
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(30)]
    [InlineData(int.MaxValue)]
    public void A_stored_wheel_set_outside_the_catalogue_gives_set_0_with_a_warning_and_marks_no_card(int stored)
    {
        using var shop = new WheelShop(s =>
        {
            Money(s, 10000);
            // The ids run from 0 to 29, so -1 and 30 are the nearest values outside.
            s.SetInt(PrefKeys.SelectedWheelsForCar(0), stored);
        });
        Assert.Equal("wheel_00", shop.Car.FL!.Name);
        Assert.True(shop.World.Log.Contains(LogLevel.Warning, $"wheel set {stored} installed"));
        // Set 0 is on the car, but the marks go by the stored number, which matches no card.
        Assert.All(Enumerable.Range(0, 5), i => Assert.False(shop.Frame(i).ActiveSelf));

        // A set outside the catalogue is never fitted: the wheels stay as they are.
        shop.Car.ChangeWheels(30);
        Assert.Equal(0, shop.Car.current_wheels_id);
        // Fitting a set replaces the wheel objects, so a wheel that is not destroyed shows that
        // the call stopped before it touched them.
        Assert.False(shop.Car.FL!.IsDestroyed);
    }
}
