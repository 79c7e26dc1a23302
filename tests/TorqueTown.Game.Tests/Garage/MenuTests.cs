/*
 * Checks the garage's menus, camera and settings, mostly through a TestGarage that is driven by
 * button presses, direct calls or a scripted pointer. The menu tests follow leaving the garage
 * with and without an interstitial, and the rules for which panels, arrows, money controls and
 * banner are visible together. The camera tests feed the pointer one frame at a time and compare
 * the wanted turn with the view that follows it. The settings tests cover tabs, quality and slider
 * text, and some of them build a small scene in a TestWorld so that one component can be seen
 * alone.
 */
using System.Globalization;
using System.Numerics;
using TorqueTown.Game.Content;
using TorqueTown.Game.Garage.CarRow;
using TorqueTown.Game.Garage.Menus;
using TorqueTown.Game.Garage.Paint;
using TorqueTown.Game.Garage.Settings;
using TorqueTown.Game.Garage.Showroom;
using TorqueTown.Game.Garage.Wheels;
using TorqueTown.Game.Progress;
using TorqueTown.Game.Ui;
using TorqueTown.Platform.Ads;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Services;
using TorqueTown.Platform.Ui;
using TorqueTown.Testing;

namespace TorqueTown.Game.Tests.Garage;

/// <summary>
/// Each test starts a garage of its own. Where buttons are pressed the terms notice is agreed to
/// first, while direct calls on the controllers go without it.
/// </summary>
public class MenuTests
{
    /// <summary>
    /// With no advert to wait for, scene_name stays empty and the next frame already shows the
    /// loading screen.
    /// </summary>
    [Fact]
    public void Leaving_without_an_interstitial_loads_at_once_behind_the_loading_screen()
    {
        using var g = new TestGarage(interstitial: false);
        g.Garage.load_scene("OpenCity");
        Assert.Equal(1, g.Engine.Preferences.GetInt("number_of_join"));
        Assert.Equal("", g.Garage.scene_name);
        g.Step();
        Assert.Equal("LoadScreen", g.Engine.Scenes.ActiveSceneName);
        g.StepUntilScene("OpenCity");
        Assert.Equal("OpenCity", g.Engine.Scenes.ActiveSceneName);
        Assert.Equal(0, g.Ads.ShowCount);
    }

    /// <summary>
    /// While the interstitial is open, scene_name holds the target and the garage stays active. The
    /// join is counted at the request, not when the advert closes.
    /// </summary>
    [Fact]
    public void Leaving_with_an_interstitial_waits_for_it_to_close_and_counts_at_the_request()
    {
        using var g = new TestGarage(interstitial: true);
        g.Engine.Ads.Initialize();
        g.Garage.load_scene("OpenCity");
        Assert.Equal(1, g.Engine.Preferences.GetInt("number_of_join"));
        Assert.Equal("OpenCity", g.Garage.scene_name);
        // Many frames with the advert still open: waiting alone must not start the load.
        g.Step(30);
        Assert.Equal("Garage", g.Engine.Scenes.ActiveSceneName);
        g.Ads.CloseShowing();
        g.Step();
        g.StepUntilScene("OpenCity");
        Assert.Equal("OpenCity", g.Engine.Scenes.ActiveSceneName);
        Assert.Equal(1, g.Ads.ShowCount);
    }

    /// <summary>
    /// Drive stores the free roam flag and the join before it leaves, and takes the same way out as
    /// load_scene, so an interstitial holds it back too.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Drive_leaves_for_a_free_drive_in_the_city_through_the_garages_way_out(bool interstitial)
    {
        using var g = new TestGarage(interstitial);
        g.World.Press(GarageNotices.TermsAgreePath);
        // Cleared here so that the comparison below sees only the loading screen and the city.
        g.World.ScenesShown.Clear();
        g.World.Press(BrowseCanvas.DriveButtonPath);
        Assert.Equal(1, g.Engine.Preferences.GetInt(PrefKeys.FreeRoam));
        Assert.Equal(1, g.Engine.Preferences.GetInt(PrefKeys.NumberOfJoin));
        if (interstitial)
        {
            Assert.True(g.Engine.Ads.IsInterstitialShowing);
            Assert.Equal("OpenCity", g.Garage.scene_name);
            g.Ads.CloseShowing();
        }
        Assert.True(g.World.RunUntilScene("OpenCity"));
        Assert.Equal(["LoadScreen", "OpenCity"], g.World.ScenesShown);
        // The stored free roam flag has to reach the city, where it makes the start a free drive
        // and not a level.
        Assert.False(g.World.Scene.FindFirst<TorqueTown.Game.City.Levels.StartLevel>()!.IsLevel);
    }

    /// <summary>
    /// LoadingNext hides the banner as soon as it is called, then keeps the target in map_name
    /// until the interstitial closes.
    /// </summary>
    [Fact]
    public void Loading_next_hides_the_banner_first_and_is_gated()
    {
        using var g = new TestGarage(interstitial: true);
        g.Engine.Ads.Initialize();
        g.Engine.Ads.ShowBanner();
        Assert.True(g.Engine.Ads.BannerShown);
        var next = g.Scene.CreateObject("Next").AddComponent<LoadingNext>();
        next.LoadScene("OpenCity");
        Assert.False(g.Engine.Ads.BannerShown);
        Assert.Equal("OpenCity", next.map_name);
        g.Ads.CloseShowing();
        g.Step();
        g.StepUntilScene("OpenCity");
        Assert.Equal("OpenCity", g.Engine.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// ShowCanvas activates the canvas of the given index and deactivates the other one. Going back
    /// to canvas 0 brings the money controls back and hides the banner that canvas 1 had left
    /// alone.
    /// </summary>
    [Fact]
    public void Show_canvas_1_hides_the_money_and_leaves_the_banner_other_canvases_hide_the_banner()
    {
        using var g = new TestGarage();
        g.Engine.Ads.Initialize();
        g.Engine.Ads.ShowBanner();
        g.Ui.ShowCanvas(1);
        Assert.False(g.Ui.theMoneyHolder!.ActiveSelf);
        Assert.False(g.Ui.moneyButton!.ActiveSelf);
        Assert.True(g.Engine.Ads.BannerShown);
        Assert.True(g.Ui.canvas[1].ActiveSelf);
        Assert.False(g.Ui.canvas[0].ActiveSelf);

        g.Ui.ShowCanvas(0);
        Assert.True(g.Ui.theMoneyHolder.ActiveSelf);
        Assert.True(g.Ui.moneyButton.ActiveSelf);
        Assert.False(g.Engine.Ads.BannerShown);
        Assert.True(g.Ui.canvas[0].ActiveSelf);
        Assert.False(g.Ui.canvas[1].ActiveSelf);
    }

    /// <summary>
    /// ShowRims is a toggle. Wheels tried on while the panel is open are only a preview, and
    /// closing puts back the stored ones.
    /// </summary>
    [Fact]
    public void The_wheel_panel_hides_the_arrows_and_closing_it_restores_them_and_the_installed_wheels()
    {
        using var g = new TestGarage();
        var car = g.Scene.FindWithTag(GarageController.CarInstanceTag)!;
        var wheels = car.RequireComponent<GarageCarWheels>();
        // Written after the car was built, so closing the panel must read the store again to
        // arrive at wheel 3.
        g.Engine.Preferences.SetInt("selected_wheels_for_car_0", 3);

        g.Ui.ShowRims();
        Assert.True(g.Ui.m_Rims!.ActiveSelf);
        Assert.False(g.Ui.left_arrow!.ActiveSelf);
        Assert.False(g.Ui.right_arrow!.ActiveSelf);
        // Tries on wheel 5 without buying it; this is the preview that closing has to undo.
        wheels.ChangeWheels(5);

        g.Ui.ShowRims();
        Assert.False(g.Ui.m_Rims.ActiveSelf);
        Assert.True(g.Ui.left_arrow.ActiveSelf);
        Assert.True(g.Ui.right_arrow.ActiveSelf);
        Assert.Equal(3, wheels.current_wheels_id);
        Assert.Equal("wheel_03", wheels.FL!.Name);
    }

    /// <summary>
    /// Both controls open something else while the wheel shop is open, and either has to undo the
    /// tried wheels just as closing the shop would.
    /// </summary>
    [Theory]
    [InlineData(MoneyBar.MoneyButtonPath)]
    [InlineData(BrowseCanvas.ViewButtonPath)]
    public void Another_screen_opened_over_the_wheel_shop_closes_it_as_its_close_button_does(string control)
    {
        using var g = new TestGarage();
        g.World.Press(GarageNotices.TermsAgreePath);
        var wheels = g.Scene.FindWithTag(GarageController.CarInstanceTag)!.RequireComponent<GarageCarWheels>();
        g.World.Press(BrowseCanvas.WheelsTilePath);
        Assert.True(g.Ui.m_Rims!.ActiveSelf);
        wheels.ChangeWheels(5);

        g.World.Press(control);

        Assert.False(g.Ui.m_Rims.ActiveSelf);
        // The view button may leave the arrows hidden, so they are required only after the money
        // button.
        Assert.True(g.Ui.left_arrow!.ActiveSelf || control == BrowseCanvas.ViewButtonPath);
        // No wheels are stored for the car in this fresh garage, so the preview of 5 falls back to
        // 0.
        Assert.Equal(0, wheels.current_wheels_id);
    }

    /// <summary>
    /// Opening one panel closes the one before it, and the paint panel also swaps the main camera
    /// and background for the paint camera until the tiles return. The daily panel stays open when
    /// it is asked for twice, while the no money notice closes.
    /// </summary>
    [Fact]
    public void Panels_open_one_at_a_time_and_notices_toggle()
    {
        using var g = new TestGarage();
        var ui = g.Ui;
        ui.ShowSettings();
        Assert.True(ui.SettingsPanel!.ActiveSelf);
        Assert.False(ui.TilesGrid!.ActiveSelf);
        ui.ShowLevelSelection();
        Assert.False(ui.SettingsPanel.ActiveSelf);
        Assert.True(ui.levelsSelection!.ActiveSelf);
        ui.ShowColorPanel();
        Assert.True(ui.paintCamera!.ActiveSelf);
        Assert.False(ui.mainCamera!.ActiveSelf);
        Assert.False(ui.MainBackground!.ActiveSelf);
        ui.ShowTiles();
        Assert.True(ui.mainCamera.ActiveSelf);
        Assert.True(ui.TilesGrid.ActiveSelf);
        Assert.True(ui.MainBackground.ActiveSelf);

        ui.ShowDaily();
        ui.ShowDaily();
        Assert.True(ui.dailyBonus!.ActiveSelf);

        ui.ShowNoMoney();
        ui.ShowNoMoney();
        Assert.False(ui.noMoney!.ActiveSelf);
    }

    /// <summary>
    /// Compares the rectangles of the docked panels with the screen and with the controls that must
    /// stay visible.
    /// </summary>
    [Fact]
    public void The_docked_panels_lie_on_the_screen_and_leave_the_controls_beside_them_in_view()
    {
        using var g = new TestGarage();
        var screen = new UiRect(0, 0, 1280, 720);
        UiRect Rect(string path) => g.World.FindAny(path)!.RectTransform!.CanvasRect;
        // Touching an edge counts as inside: a panel whose right side is exactly 1280 passes.
        bool Inside(UiRect a) => a.X >= screen.X && a.Right <= screen.Right && a.Y >= screen.Y && a.Bottom <= screen.Bottom;
        // The rectangles are read only after this forced layout, so they are not those of an
        // earlier one.
        g.Engine.Ui.Layout(force: true);
        var tray = Rect(CarRowPanel.Path);
        var paint = Rect(PaintPanel.Path);
        var wheels = Rect(WheelShopPanel.Path);
        Assert.All(new[] { tray, paint, wheels }, r => Assert.True(Inside(r), $"{r} leaves the screen"));
        // The car row keeps the buy panel above it and holds a row of pictures 80 high.
        Assert.False(tray.Overlaps(Rect(BrowseCanvas.BuyPanelPath)));
        Assert.True(Rect(CarRowPanel.Path + "/" + GarageWindow.BodyPath).Height >= 80);
        // The paint column stays below the money bar; the wheel tray lies over the tiles, below the money bar and its offer.
        Assert.False(paint.Overlaps(Rect(MoneyBar.HolderPath)));
        foreach (var beside in new[] { MoneyBar.HolderPath, MoneyBar.RewardedButtonPath })
        {
            Assert.False(wheels.Overlaps(Rect(beside)), $"the wheel shop covers {beside}");
        }
        Assert.True(wheels.Bottom >= Rect(BrowseCanvas.TilesPath).Bottom);
    }

    /// <summary>
    /// A link is passed on only for the web and store schemes. Local files, scripts and text that
    /// is no address are dropped without an exception.
    /// </summary>
    [Theory]
    [InlineData("https://torquetown.example/privacy", true)]
    [InlineData("market://details?id=com.example.game", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not a url", false)]
    public void Only_web_and_store_links_are_opened(string url, bool opened)
    {
        using var g = new TestGarage();
        g.Ui.OpenUrl(url);
        Assert.Equal(opened, g.Urls.Opened.Count == 1);
    }

    /// <summary>
    /// The same call does nothing while signed out and shows the achievements once IsSignedIn is
    /// set.
    /// </summary>
    [Fact]
    public void Achievements_open_only_for_a_signed_in_player()
    {
        using var g = new TestGarage();
        g.Ui.OpenAchievements();
        Assert.Equal(0, g.Engine.GameServices.AchievementsShown);
        g.Engine.GameServices.IsSignedIn = true;
        g.Ui.OpenAchievements();
        Assert.Equal(1, g.Engine.GameServices.AchievementsShown);
    }

    /// <summary>
    /// Refusing is an answer too: after the toggle is turned off, WasConsentSet stays true while
    /// HasConsent becomes false.
    /// </summary>
    [Fact]
    public void The_consent_controls_store_the_answer()
    {
        using var g = new TestGarage();
        Assert.False(g.Engine.Ads.WasConsentSet());
        g.Ui.AgreeTos();
        Assert.True(g.Engine.Ads.HasConsent);
        var toggle = g.Scene.CreateUiObject("T").AddComponent<Toggle>();
        // Set silently, so that the explicit ToggleAdsChanged call below is what carries the
        // answer.
        toggle.SetIsOnWithoutNotify(false);
        g.Ui.ToggleAdsChanged(toggle);
        Assert.True(g.Engine.Ads.WasConsentSet());
        Assert.False(g.Engine.Ads.HasConsent);
    }
}

/// <summary>
/// The tests tell the wanted turn, kept in _localRotation, from the rotation of the target, which
/// follows it.
/// </summary>
public class CameraRotateTests
{
    /// <summary>
    /// Returns the garage with its camera control. The caller owns the garage and disposes it
    /// through a using variable of its own, because a deconstructed tuple cannot be declared with
    /// using.
    /// </summary>
    private static (TestGarage, CameraRotate) World(Action<TorqueTown.Platform.Store.PreferencesStore>? store = null)
    {
        var g = new TestGarage(store: store);
        var rotate = g.Scene.FindFirst<CameraRotate>()!;
        // Starts the wanted turn from zero, so the expected angles can be compared directly.
        rotate._localRotation = Vector3.Zero;
        return (g, rotate);
    }

    /// <summary>
    /// Sets the pointer and runs one step, so each call is one pointer state seen by the game.
    /// </summary>
    private static void Touch(TestGarage g, float x, float y, bool down)
    {
        g.Engine.Input.SetScriptPointer(new Vector2(x, y), down);
        g.Step();
    }

    /// <summary>
    /// The turn depends on the number of moves, not on their length: three moves give 3 x 2.5 = 7.5
    /// degrees. Moving left turns negative. The purely vertical case, where x stays at 500, turns
    /// positive.
    /// </summary>
    [Theory]
    [InlineData(300, 200, 3, -7.5f)]
    [InlineData(700, 200, 3, 7.5f)]
    [InlineData(500, 400, 3, 7.5f)]
    public void Each_move_event_turns_by_half_the_sensitivity(float toX, float toY, int moves, float expected)
    {
        var (g, rotate) = World();
        using var _ = g;
        Touch(g, 500, 200, true);
        // Splits the way into equal parts. To x = 300 in three moves the pointer passes about 433,
        // 367 and 300, and the release at the same place adds no turn.
        for (var i = 1; i <= moves; i++)
        {
            Touch(g, 500 + (toX - 500) * i / moves, 200 + (toY - 200) * i / moves, true);
        }
        Touch(g, toX, toY, false);
        Assert.Equal(expected, rotate._localRotation.X, 3);
        // With a frame of 1/60 s and the default speed the view takes the wanted turn at once.
        var yaw = Euler.ToEuler(rotate.target!.Transform.Rotation).Y;
        // The angle is compared in the range 0 to 360, so a wanted turn of -7.5 is expected as
        // 352.5.
        Assert.Equal((expected + 360) % 360, yaw, 1);
    }

    /// <summary>
    /// The setting is stored in tenths: 20 doubles the usual 7.5 to 15 and 5 halves it. Values are
    /// limited to between half and three times, so 99 gives 22.5 and -4 gives 3.75. A missing key
    /// or stored text leaves the normal speed.
    /// </summary>
    [Theory]
    [InlineData(null, 7.5f)]
    [InlineData(20, 15f)]
    [InlineData(5, 3.75f)]
    [InlineData(99, 22.5f)]
    [InlineData(-4, 3.75f)]
    [InlineData("fast", 7.5f)]
    public void The_stored_camera_sensitivity_scales_each_step(object? stored, float expected)
    {
        var (g, rotate) = World(s =>
        {
            // The parameter is an object so that one theory can store a number, a text or, for
            // null, nothing.
            if (stored is int tenths)
            {
                s.SetInt(PrefKeys.CameraSensitivity, tenths);
            }
            else if (stored is string text)
            {
                s.SetString(PrefKeys.CameraSensitivity, text);
            }
        });
        using var _ = g;
        Touch(g, 500, 200, true);
        for (var i = 1; i <= 3; i++)
        {
            Touch(g, 500 + 100 * i, 200, true);
        }
        Touch(g, 800, 200, false);
        Assert.Equal(expected, rotate._localRotation.X, 3);
    }

    /// <summary>
    /// The slider value is rounded to a tenth: 2.04 is stored as 20 and used as 2. The camera takes
    /// the new scale without a restart.
    /// </summary>
    [Fact]
    public void Moving_the_sensitivity_slider_stores_it_and_the_view_turns_faster_at_once()
    {
        var (g, rotate) = World();
        using var _ = g;
        g.World.Press(GarageNotices.TermsAgreePath);
        g.World.Press(BrowseCanvas.SettingsTilePath);
        g.World.Press(SettingsPanel.TabPath(1));
        var slider = g.World.Find(SettingsPanel.SensitivitySliderPath).RequireComponent<Slider>();
        Assert.Equal(1f, slider.Value);

        slider.Value = 2.04f;

        Assert.Equal(20, g.Engine.Preferences.GetInt(PrefKeys.CameraSensitivity));
        Assert.Equal(2f, rotate.sensitivityScale);
    }

    /// <summary>
    /// Switching working off stops the pointer from changing the wanted turn, but a turn set by
    /// other means still has to reach the target.
    /// </summary>
    [Fact]
    public void With_working_off_touches_are_ignored_but_the_view_still_eases()
    {
        var (g, rotate) = World();
        using var _ = g;
        rotate.working = false;
        rotate._localRotation = new Vector3(40, 0, 0);
        Touch(g, 500, 200, true);
        Touch(g, 800, 200, true);
        Touch(g, 800, 200, false);
        Assert.Equal(40f, rotate._localRotation.X);
        Assert.Equal(40f, Euler.ToEuler(rotate.target!.Transform.Rotation).Y, 1);
    }

    /// <summary>
    /// Opening the wheel view moves the camera away, and closing it must bring the camera back to
    /// exactly its starting position once the move has played out.
    /// </summary>
    [Fact]
    public void The_wheel_triggers_play_the_camera_moves()
    {
        var (g, rotate) = World();
        using var _ = g;
        var camera = g.Scene.Find(Showroom.MainCameraName)!;
        var home = camera.Transform.LocalPosition;
        rotate.ShowRimsAnimation(true);
        g.Step(60);
        Assert.NotEqual(home, camera.Transform.LocalPosition);
        rotate.ShowRimsAnimation(false);
        g.Step(60);
        Assert.Equal(home, camera.Transform.LocalPosition);
    }
}

/// <summary>
/// Some tests use the garage's real settings panel, others a single component in a scene named "S".
/// </summary>
public class SettingsTests
{
    /// <summary>
    /// The third tab is left open before the panel is closed, so the first tab can only come back
    /// if opening resets it.
    /// </summary>
    [Fact]
    public void The_settings_panel_opens_on_its_first_tab_every_time()
    {
        using var g = new TestGarage();
        var opening = g.Scene.FindFirst<UIController>()!.SettingsPanel!.GetComponent<SettingsTabs>()!;
        g.Ui.ShowSettings();
        opening.ChangePanel(2);
        Assert.True(opening.panels[2]!.ActiveSelf);
        g.Ui.ShowTiles();
        g.Ui.ShowSettings();
        Assert.True(opening.panels[0]!.ActiveSelf);
        Assert.False(opening.panels[1]!.ActiveSelf);
        Assert.False(opening.panels[2]!.ActiveSelf);
        // The open tab's button is opaque and the other two are fully transparent.
        Assert.Equal(new[] { 1f, 0f, 0f }, opening.buttons.Select(b => b!.Color.A));
    }

    /// <summary>
    /// Showing the stored level must not count as the player choosing it, so setting the dropdown
    /// on opening may not write the quality key.
    /// </summary>
    [Fact]
    public void Opening_the_settings_shows_the_stored_quality_and_stores_nothing()
    {
        using var g = new TestGarage(store: s =>
        {
            s.SetInt(PrefKeys.FirstTimeInit, 1);
            s.SetInt(PrefKeys.GraphicsQuality, 1);
        });
        g.World.Press(GarageNotices.TermsAgreePath);
        // No daily reward time is stored: the daily panel opened over the tiles.
        g.Ui.ShowTiles();
        // Cleared just before the press, so only writes caused by opening the settings are seen.
        g.World.Writes.Clear();
        g.World.Press(BrowseCanvas.SettingsTilePath);
        var dropdown = g.World.Find(SettingsPanel.QualityDropdownPath).RequireComponent<Dropdown>();
        Assert.Equal(1, dropdown.Value);
        Assert.Equal(g.Engine.Quality.Levels[1].Name, dropdown.SelectedText);
        Assert.Equal(1, g.Engine.Quality.CurrentIndex);
        Assert.DoesNotContain(PrefKeys.GraphicsQuality, g.World.Writes);
    }

    /// <summary>
    /// Without a stored level both the engine and the dropdown go to 0. A later choice is applied
    /// and stored.
    /// </summary>
    [Fact]
    public void Quality_with_no_stored_key_applies_level_0_and_shows_option_0()
    {
        using var world = new TestWorld().WithScene("S", s =>
        {
            var obj = s.CreateUiObject("Quality");
            var dropdown = obj.AddComponent<Dropdown>();
            dropdown.Options.AddRange(new[] { "Low", "Medium", "High", "Ultra" });
            // Begins on another option, so that a 0 after loading shows the value was really set.
            dropdown.Value = 3;
            var quality = obj.AddComponent<QualityGraphics>();
            // Connects the dropdown with the component, so that setting Value further down reaches
            // ChangeQuality.
            dropdown.OnValueChanged.Bind(quality, static (q, i) => q.ChangeQuality(i));
        });
        var scene = world.Load("S");
        Assert.Equal(0, world.Engine.Quality.CurrentIndex);
        Assert.Equal(0, scene.FindFirst<Dropdown>()!.Value);

        scene.FindFirst<Dropdown>()!.Value = 3;
        Assert.Equal(3, world.Engine.Quality.CurrentIndex);
        Assert.Equal(3, world.Store.GetInt("graphics_quality"));
    }

    /// <summary>
    /// Decimals and group marks follow the culture: 12345.678 becomes 12,345.68 in en-US with two
    /// decimals and 12.345,7 in de-DE with one. With no decimals 79.6 is rounded to 80.
    /// </summary>
    [Theory]
    [InlineData("en-US", 250.5f, 2, "km/h", "250.50 km/h")]
    [InlineData("en-US", 12345.678f, 2, "km/h", "12,345.68 km/h")]
    [InlineData("en-US", 79.6f, 0, "%", "80 %")]
    [InlineData("de-DE", 12345.678f, 1, "m", "12.345,7 m")]
    public void The_slider_value_is_shown_with_its_decimals_and_unit(string culture, float value, byte decimals, string unit, string expected)
    {
        UISliderWithValue shown = null!;
        Slider slider = null!;
        using var world = new TestWorld().WithScene("S", s =>
        {
            var obj = s.CreateUiObject("Slider");
            slider = obj.AddComponent<Slider>();
            // Raised so that the slider's range takes in the largest test value.
            slider.MaxValue = 100000;
            shown = obj.AddComponent<UISliderWithValue>();
            shown.slider = slider;
            shown.text = s.CreateUiObject("Value", obj).AddComponent<Text>();
            shown.unit = unit;
            shown.decimals = decimals;
        });
        // Set after the world is created and before the scene loads, so the text is formatted
        // under the tested culture. It is put back to en-US at the end.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        world.Engine.Scenes.LoadNow("S");
        slider.Value = value;
        Assert.Equal(expected, shown.text!.Value);
        // Rounding affects the text only; the slider keeps its full value.
        Assert.Equal(value, slider.Value);
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
    }

    /// <summary>
    /// Deactivating clears the slider's whole run-time list, including listeners added by others,
    /// while bound listeners go on being called.
    /// </summary>
    [Fact]
    public void Deactivating_the_slider_text_detaches_every_run_time_listener_but_keeps_bound_ones()
    {
        var boundCalls = 0;
        using var world = new TestWorld().WithScene("S", s =>
        {
            var obj = s.CreateUiObject("Slider");
            var slider = obj.AddComponent<Slider>();
            // Placed on an object apart from the slider, so it can be deactivated while the slider
            // stays active.
            var shown = s.CreateUiObject("Shown").AddComponent<UISliderWithValue>();
            shown.slider = slider;
            shown.text = s.CreateUiObject("Value").AddComponent<Text>();
            var counter = s.CreateObject("Counter").AddComponent<Counter>();
            slider.OnValueChanged.Bind(counter, (c, _) => boundCalls++);
        });
        var scene = world.Engine.Scenes.LoadNow("S");
        var slider = scene.FindFirst<Slider>()!;
        var other = 0;
        slider.OnValueChanged.AddListener(_ => other++);
        // One listener is the text component's own and the other is the one added just above; the
        // bound one is not counted.
        Assert.Equal(2, slider.OnValueChanged.RuntimeCount);

        scene.Find("Shown")!.SetActive(false);
        Assert.Equal(0, slider.OnValueChanged.RuntimeCount);
        slider.Value = 0.5f;
        Assert.Equal(0, other);
        Assert.Equal(1, boundCalls);
    }

    /// <summary>
    /// Has no behaviour: it only gives Bind a component as its target, and the calls are counted in
    /// the test's boundCalls variable.
    /// </summary>
    private sealed class Counter : Component
    {
    }
}
