/*
 * Runs the headless city of CityWorld and checks when a drive stands still, by the pause menu's
 * flag, the shown menu object and the engine's time scale, which is 0 while paused and 1 while
 * driving. A test seeds level 0, feeds a control or a focus change, steps frames so that the game
 * reads it, then checks those signs. The level clock tells whether level time really stopped.
 */
using TorqueTown.Game.City.Destinations;
using TorqueTown.Game.City.Hud;
using TorqueTown.Game.City.Levels;
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Input;
using TorqueTown.Platform.Vehicles;

namespace TorqueTown.Game.Tests.Levels;

/// <summary>Pausing a drive from the keyboard or a gamepad, and by itself when the window loses the focus.</summary>
public class CityPauseTests
{
    private static CityWorld Level() => new(s => s.SetInt(PrefKeys.CurrentSelectedLevel, 0));

    private static PauseMenu Pause(CityWorld w) => w.Scene.FindFirst<PauseMenu>()!;

    private static bool MenuShown(CityWorld w) => w.World.FindAny(LevelScreens.PauseMenuPath)!.ActiveInHierarchy;

    /// <summary>
    /// The start button is down for one frame and let go for the next, so a second call is a fresh
    /// press and not a longer hold. Keys are parsed from their Key names, so "P" becomes Key.P and
    /// an unknown name throws.
    /// </summary>
    private static void Press(CityWorld w, string control)
    {
        if (control == "start button")
        {
            w.Engine.Input.SetGamepadButton(GamepadButton.Start, true);
            w.Step();
            w.Engine.Input.SetGamepadButton(GamepadButton.Start, false);
        }
        else
        {
            w.World.HoldKey(Enum.Parse<Key>(control));
        }
        w.Step();
    }

    [Theory]
    [InlineData("Escape", "")]
    [InlineData("P", "")]
    [InlineData("Tab", "Tab")]
    [InlineData("start button", "")]
    public void The_same_control_pauses_the_drive_and_resumes_it(string control, string pauseKey)
    {
        using var w = Level();
        // An empty pauseKey keeps the default bindings, so Escape, P and the start button have to
        // pause without any setup; only Tab must be bound first.
        if (pauseKey.Length > 0)
        {
            w.Engine.Vehicles.Bindings.Rebind(DrivingAction.Pause, 0, Enum.Parse<Key>(pauseKey));
        }
        Press(w, control);
        Assert.True(Pause(w).isPaused);
        Assert.True(MenuShown(w));
        Assert.Equal(0f, w.Engine.Clock.TimeScale);
        // 120 frames under a time scale of 0 must use up none of the level's time, so the clock
        // still reads the full three minutes.
        w.Step(120);
        Assert.Equal("03:00", w.TimeText);

        Press(w, control);
        Assert.False(Pause(w).isPaused);
        Assert.False(MenuShown(w));
        Assert.Equal(1f, w.Engine.Clock.TimeScale);
        // Slightly more than a second takes 180 s to just under 179 s, which reads 02:59 and
        // proves that the clock runs again.
        w.Seconds(1.01f);
        Assert.Equal("02:59", w.TimeText);
    }

    [Fact]
    public void A_rebound_pause_key_leaves_p_to_drive_with()
    {
        using var w = Level();
        w.Engine.Vehicles.Bindings.Rebind(DrivingAction.Pause, 0, Key.Tab);
        Press(w, "P");
        Assert.False(Pause(w).isPaused);
    }

    [Fact]
    public void Losing_the_focus_pauses_the_drive_until_the_player_resumes()
    {
        using var w = Level();
        var input = w.Engine.Input;
        input.WindowFocused = false;
        w.Step();
        Assert.True(Pause(w).isPaused);
        Assert.Equal(0f, w.Engine.Clock.TimeScale);
        input.WindowFocused = true;
        w.Step(60);
        Assert.True(Pause(w).isPaused, "coming back to the window does not resume by itself");
        Assert.True(MenuShown(w));
        w.World.Press(LevelScreens.PauseResumePath);
        Assert.False(Pause(w).isPaused);
        Assert.Equal(1f, w.Engine.Clock.TimeScale);
        // Resumed while the window is unfocused, the drive goes on: only the moment the focus goes pauses.
        input.WindowFocused = false;
        w.Step();
        w.World.Press(LevelScreens.PauseResumePath);
        w.Step(30);
        Assert.False(Pause(w).isPaused);
    }

    [Fact]
    public void A_drive_that_starts_without_the_focus_starts_paused()
    {
        // The focus is already gone before the city loads, so no change of focus happens during
        // the drive; the pause has to come from the state found at the start.
        using var w = new CityWorld(s => s.SetInt(PrefKeys.CurrentSelectedLevel, 0), unfocused: true);
        Assert.True(Pause(w).isPaused);
        Assert.Equal("03:00", w.TimeText);
        w.Engine.Input.WindowFocused = true;
        Press(w, "Escape");
        Assert.False(Pause(w).isPaused);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Once_the_level_is_over_neither_esc_nor_the_focus_pauses(bool failed)
    {
        using var w = Level();
        if (failed)
        {
            // 181 s runs past the 180 s limit, so the level fails by time; the other case ends it
            // by a direct call.
            w.Seconds(181f);
            Assert.True(w.End.failScreen!.ActiveSelf);
        }
        else
        {
            w.End.EndLevel();
            w.Step();
        }
        Press(w, "Escape");
        w.Engine.Input.WindowFocused = false;
        w.Step(2);
        Assert.False(Pause(w).isPaused);
        Assert.False(MenuShown(w));
        Assert.Equal(1f, w.Engine.Clock.TimeScale);
    }

    [Fact]
    public void Esc_over_a_destination_dialog_cancels_it_without_pausing()
    {
        using var w = Level();
        var destination = w.Scene.Find(CityLevels.GarageDestinationPath)!.RequireComponent<CityDestination>();
        w.Seconds(4f);
        w.Teleport(destination.Transform.Position);
        Assert.True(destination.racePanel!.ActiveSelf);
        Press(w, "Escape");
        Assert.False(destination.racePanel.ActiveSelf);
        Assert.False(Pause(w).isPaused);
        // Cancelling must also leave no run-time listener on the race button, or a later visit
        // could add a second one.
        Assert.Equal(0, destination.race!.OnClick.RuntimeCount);
        Assert.Equal("OpenCity", w.Engine.Scenes.ActiveSceneName);
        // With the dialog gone, the same key reaches the pause menu.
        Press(w, "Escape");
        Assert.True(Pause(w).isPaused);
    }
}
