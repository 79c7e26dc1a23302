/*
 * Works the garage's settings panel by presses and held keys, and follows a choice from its
 * control on the panel to the preferences store and on to the part of the game that obeys it, such
 * as the city's frame readout, the player's car or the window's display. Most tests start from
 * OpenTab, which accepts the terms before it opens the panel. The key tests go on through Bind and
 * read the panel back with KeyLabel and Status. Each test makes and disposes its own TestGarage,
 * so the order of the tests does not matter to the presses in them.
 */
using TorqueTown.Game.Content;
using TorqueTown.Game.Garage.Menus;
using TorqueTown.Game.Garage.Settings;
using TorqueTown.Game.Progress;
using TorqueTown.Game.Ui;
using TorqueTown.Platform.Gui;
using TorqueTown.Platform.Input;
using TorqueTown.Platform.Services;
using TorqueTown.Platform.Ui;
using TorqueTown.Platform.Vehicles;

namespace TorqueTown.Game.Tests.Garage;

/// <summary>The driving keys of the CONTROLS tab and the display choices of the GRAPHICS tab.</summary>
public class SettingsTabsTests
{
    /// <summary>
    /// Presses in the player's order: the terms first, then the settings tile, then the tab. The
    /// caller owns the garage that is returned and must dispose it.
    /// </summary>
    private static TestGarage OpenTab(int tab, int width = 1280, int height = 720)
    {
        var g = new TestGarage(screenWidth: width, screenHeight: height);
        g.World.Press(GarageNotices.TermsAgreePath);
        g.World.Press(BrowseCanvas.SettingsTilePath);
        g.World.Press(SettingsPanel.TabPath(tab));
        return g;
    }

    /// <summary>
    /// Judges by what was drawn, not by the stored setting, so frames must have been stepped in the
    /// city first. Text is read only for label commands, because the kind is tested before it.
    /// </summary>
    private static bool ReadoutDrawn(TestGarage g) =>
        g.Engine.Gui.Commands.Any(c => c.Kind == GuiCommandKind.Label && c.Text!.StartsWith("FPS: ", StringComparison.Ordinal));

    /// <summary>What the save holds under "show_fps" before the game starts (null: nothing), and whether the readout shows.</summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void The_show_fps_switch_shows_what_is_kept_stores_the_choice_and_the_city_obeys_it(int? stored, bool shown)
    {
        // OpenTab takes no store action, so this test seeds the store and presses its way in
        // itself. A null row writes nothing and so tests the default, which is expected to equal a
        // stored 1.
        using var g = new TestGarage(store: s =>
        {
            if (stored is { } value)
            {
                s.SetInt(PrefKeys.ShowFps, value);
            }
        });
        g.World.Press(GarageNotices.TermsAgreePath);
        g.World.Press(BrowseCanvas.SettingsTilePath);
        g.World.Press(SettingsPanel.TabPath(0));
        var toggle = g.World.Find(SettingsPanel.ShowFpsTogglePath).RequireComponent<Toggle>();
        Assert.Equal(shown, toggle.IsOn);
        Assert.Empty(g.World.TextsNotFitting(g.World.TextsUnder(SettingsPanel.Path)));

        // Drops the keys written while the game started and the panel opened, so that the check
        // below sees only what the press wrote.
        g.World.Writes.Clear();
        g.World.Press(SettingsPanel.ShowFpsTogglePath);
        Assert.Equal(!shown, toggle.IsOn);
        // The press inverts the switch: a row that began shown must now hold 0, and the row that
        // began with 0 must hold 1.
        Assert.Equal(shown ? 0 : 1, g.World.Store.GetInt(PrefKeys.ShowFps));
        Assert.Equal([PrefKeys.ShowFps], g.World.Writes);

        // The city is loaded after the press, so the readout must follow the new choice and not
        // the value the test began with. For the row seeded with 0 it is now drawn.
        g.World.Load(SceneNames.OpenCity);
        g.Step(90);
        Assert.Equal(!shown, ReadoutDrawn(g));
    }

    private static string KeyLabel(TestGarage g, DrivingAction action, int slot) =>
        g.World.Find(SettingsPanel.KeySlotPath(action, slot)).RequireComponent<Button>().Label;

    private static string Status(TestGarage g) => g.World.Find(SettingsPanel.KeysStatusPath).RequireComponent<Text>().Value;

    /// <summary>Press a key's button, then a key, as the player does.</summary>
    private static void Bind(TestGarage g, DrivingAction action, int slot, Key key)
    {
        // The press makes the slot wait for a key. The label is checked before the key is held, so
        // a slot that never began to listen fails here and not later as a wrong binding.
        g.World.Press(SettingsPanel.KeySlotPath(action, slot));
        Assert.Equal(KeyBindingsMenu.ListeningLabel, KeyLabel(g, action, slot));
        g.World.HoldKey(key);
        g.Step();
    }

    [Fact]
    public void Each_action_shows_its_keys_and_a_pressed_row_takes_the_next_key()
    {
        using var g = OpenTab(1);
        // An action has two slots, and a dash stands for an empty one. These defaults matter
        // below: the swap, the refused key and the reset are all judged against them.
        Assert.Equal(("W", "↑ UP"), (KeyLabel(g, DrivingAction.Gas, 0), KeyLabel(g, DrivingAction.Gas, 1)));
        Assert.Equal(("S", "↓ DOWN"), (KeyLabel(g, DrivingAction.Brake, 0), KeyLabel(g, DrivingAction.Brake, 1)));
        Assert.Equal(("SPACE", "—"), (KeyLabel(g, DrivingAction.Handbrake, 0), KeyLabel(g, DrivingAction.Handbrake, 1)));
        Assert.Equal(("L-SHIFT", "R-SHIFT"), (KeyLabel(g, DrivingAction.Nitro, 0), KeyLabel(g, DrivingAction.Nitro, 1)));
        Assert.Equal("P", KeyLabel(g, DrivingAction.Pause, 0));

        Bind(g, DrivingAction.Gas, 0, Key.I);
        Assert.Equal("I", KeyLabel(g, DrivingAction.Gas, 0));
        Assert.Equal("Gas: I.", Status(g));
        // The binding is stored as the key's name, under a store key of its own for the action and
        // slot.
        Assert.Equal("I", g.World.Store.GetString(DrivingBindings.StoreKey(DrivingAction.Gas, 0)));
        Assert.False(g.Engine.Input.KeyCaptureActive);

        // A key another action has: the two swap, and the line says so.
        Bind(g, DrivingAction.Nitro, 0, Key.S);
        // Nitro held L-SHIFT and the brake held S. After the swap each has the other's key, so S
        // does not serve two actions and the brake is not left without its first key.
        Assert.Equal(("S", "L-SHIFT"), (KeyLabel(g, DrivingAction.Nitro, 0), KeyLabel(g, DrivingAction.Brake, 0)));
        Assert.Equal("Nitro: S. Brake / reverse takes L-SHIFT in exchange.", Status(g));

        // F11 belongs to full screen.
        Bind(g, DrivingAction.Handbrake, 1, Key.F11);
        // The refused key leaves the slot with the dash it had before, not with the listening
        // label.
        Assert.Equal("—", KeyLabel(g, DrivingAction.Handbrake, 1));
        Assert.Contains("full screen", Status(g));

        // A click elsewhere stops waiting and binds nothing.
        g.World.Press(SettingsPanel.KeySlotPath(DrivingAction.SteerLeft, 0));
        // The status line serves only as a place to click that is not a key slot. K then arrives
        // with nothing waiting for it, and the slot must still read A.
        g.World.Press(SettingsPanel.KeysStatusPath);
        g.World.HoldKey(Key.K);
        g.Step();
        Assert.Equal("A", KeyLabel(g, DrivingAction.SteerLeft, 0));

        g.World.Press(SettingsPanel.ResetKeysPath);
        Assert.Equal(("W", "S", "L-SHIFT", "—"), (KeyLabel(g, DrivingAction.Gas, 0), KeyLabel(g, DrivingAction.Brake, 0), KeyLabel(g, DrivingAction.Nitro, 0), KeyLabel(g, DrivingAction.Handbrake, 1)));
        Assert.Equal("W", g.World.Store.GetString(DrivingBindings.StoreKey(DrivingAction.Gas, 0)));
    }

    [Fact]
    public void A_gas_key_bound_in_the_garage_drives_the_car_in_the_city_and_the_old_one_no_longer_does()
    {
        using var g = OpenTab(1);
        Bind(g, DrivingAction.Gas, 0, Key.I);
        g.World.Press(SettingsPanel.ClosePath);
        g.World.Press(BrowseCanvas.DriveButtonPath);
        Assert.True(g.World.RunUntilScene(OpenCityScene.SceneName));
        g.Step(10);
        var car = g.Engine.Vehicles.PlayerVehicle!;
        g.World.HoldKey(Key.W, 60);
        Assert.True(car.SpeedKmh < 1f, $"W still drives: {car.SpeedKmh:0.0} km/h");
        g.World.HoldKey(Key.I, 120);
        Assert.True(car.SpeedKmh > 20f, $"I does not drive: {car.SpeedKmh:0.0} km/h");
    }

    [Fact]
    public void The_graphics_tab_chooses_whether_the_city_map_turns_with_the_car_or_keeps_north_up()
    {
        using var g = OpenTab(0);
        var turns = g.World.Find(SettingsPanel.MinimapTurnsPath).RequireComponent<Image>();
        var north = g.World.Find(SettingsPanel.MinimapNorthUpPath).RequireComponent<Image>();
        // The accent colour marks the chosen one of the two buttons. Nothing was seeded, so this
        // is also the check that the map turns with the car by default.
        Assert.Equal(UiKit.Accent, turns.Color);
        g.World.Press(SettingsPanel.MinimapNorthUpPath);
        Assert.Equal(1, g.World.Store.GetInt(TorqueTown.Game.Progress.PrefKeys.MinimapNorthUp));
        Assert.Equal(UiKit.Accent, north.Color);
        Assert.NotEqual(UiKit.Accent, turns.Color);
        g.World.Press(SettingsPanel.MinimapTurnsPath);
        Assert.Equal(0, g.World.Store.GetInt(TorqueTown.Game.Progress.PrefKeys.MinimapNorthUp));
        Assert.Equal(UiKit.Accent, turns.Color);
    }

    [Theory]
    // The cap button pressed, the cap stored, and the frame rate the window then paces to.
    [InlineData(0, 30, 30)]
    [InlineData(1, 60, 60)]
    [InlineData(2, 120, 120)]
    [InlineData(3, -1, 0)]
    public void The_frame_rate_limit_and_the_switches_of_the_graphics_tab_are_kept(int button, int stored, int target)
    {
        using var g = OpenTab(0);
        g.World.Press(SettingsPanel.FrameCapPath(button));
        Assert.Equal(stored, g.World.Store.GetInt(DisplaySettings.FrameCapKey));
        // The last button stores -1, which is not a rate, and the display must turn it into a
        // target of 0. The other rows pass their number through unchanged.
        Assert.Equal(target, g.Engine.Display.TargetFrameRate(framePacing: true));
        var caps = g.World.Find(SettingsPanel.FrameCapPath(button)).RequireComponent<Image>();
        Assert.Equal(UiKit.Accent, caps.Color);

        g.World.Press(SettingsPanel.VSyncTogglePath);
        // A press flips a switch, so this and the full screen check rely on both being off at the
        // start.
        Assert.Equal(1, g.World.Store.GetInt(DisplaySettings.VSyncKey));
        g.World.Press(SettingsPanel.FullscreenTogglePath);
        Assert.True(g.Engine.Display.Fullscreen);
        // F11 while the settings are open: the switch follows.
        g.World.HoldKey(Key.F11);
        g.Step();
        Assert.False(g.World.Find(SettingsPanel.FullscreenTogglePath).RequireComponent<Toggle>().IsOn);

        // Opened again, the tab shows what is kept.
        g.World.Press(SettingsPanel.ClosePath);
        g.World.Press(BrowseCanvas.SettingsTilePath);
        // The buttons are looked up again after the panel is reopened, so the check reads the
        // panel as it now is and does not rely on the image found earlier.
        Assert.Equal(UiKit.Accent, g.World.Find(SettingsPanel.FrameCapPath(button)).RequireComponent<Image>().Color);
        Assert.True(g.World.Find(SettingsPanel.VSyncTogglePath).RequireComponent<Toggle>().IsOn);
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1440)]
    public void Every_text_of_the_three_tabs_fits_its_box(int width, int height)
    {
        using var g = OpenTab(0, width, height);
        // Problems are gathered over the three tabs and reported together, so one failure lists
        // every text that does not fit at this window size.
        var problems = new List<string>();
        for (var tab = 0; tab < 3; tab++)
        {
            g.World.Press(SettingsPanel.TabPath(tab));
            problems.AddRange(g.World.TextsNotFitting(g.World.TextsUnder(SettingsPanel.Path).Where(t => !t.ShrinkToFit)));
        }
        // The longest key names shrink to fit their buttons; every other text fits as drawn.
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
