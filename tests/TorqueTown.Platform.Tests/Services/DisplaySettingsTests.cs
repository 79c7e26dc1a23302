/*
 * Checks the display choices kept in a PreferencesStore: window placement, frame cap, vertical
 * sync and full screen. DisplaySettings reads and writes the store under its own keys, so a second
 * instance over the same store sees what the first one kept. Fit is a static calculation that
 * needs no store, and the full-screen test drives a whole world with scripted keys.
 */
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Input;
using TorqueTown.Platform.Services;
using TorqueTown.Platform.Store;
using TorqueTown.Testing;

namespace TorqueTown.Platform.Tests.Services;

public class DisplaySettingsTests
{
    private const int MinW = 320;
    private const int MinH = 180;

    private static readonly ScreenArea[] OneScreen = { new(0, 0, 1920, 1080) };

    /// <summary>A laptop screen and, to its right, a larger one a little higher up.</summary>
    private static readonly ScreenArea[] TwoScreens = { new(0, 0, 1366, 768), new(1366, -200, 2560, 1440) };

    /// <summary>
    /// The size is first held between the minimum and the screen, then the window is moved by as
    /// little as needed: 1500 + 800 passes 1920, so x becomes 1120. A window that touches no screen
    /// is centred, (1920 - 800) / 2 = 560. In the row across both, 366 columns lie on the first
    /// screen and 914 on the second, so it moves to 1366. With no screens the position is left
    /// alone.
    /// </summary>
    public static TheoryData<string, WindowPlacement, ScreenArea[], WindowPlacement> Placements => new()
    {
        { "on the screen: kept", new(100, 80, 1280, 720), OneScreen, new(100, 80, 1280, 720) },
        { "smaller than the minimum", new(100, 80, 50, 20), OneScreen, new(100, 80, MinW, MinH) },
        { "larger than the screen", new(0, 0, 4000, 3000), OneScreen, new(0, 0, 1920, 1080) },
        { "partly off the right edge", new(1500, 900, 800, 600), OneScreen, new(1120, 480, 800, 600) },
        { "left of every screen", new(-5000, 100, 800, 600), OneScreen, new(560, 240, 800, 600) },
        { "on a screen that is gone", new(2200, 300, 1280, 720), OneScreen, new(320, 180, 1280, 720) },
        { "on the second screen: kept", new(2000, -100, 1600, 900), TwoScreens, new(2000, -100, 1600, 900) },
        { "across both: the one it overlaps most", new(1000, 100, 1280, 720), TwoScreens, new(1366, 100, 1280, 720) },
        { "no screens known: only the minimum", new(-40, -40, 10, 10), Array.Empty<ScreenArea>(), new(-40, -40, MinW, MinH) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_remembered_window_lands_wholly_on_a_screen_and_never_below_the_minimum(string _, WindowPlacement wanted, ScreenArea[] screens, WindowPlacement expected)
    {
        Assert.Equal(expected, DisplaySettings.Fit(wanted, screens, MinW, MinH));
    }

    /// <summary>
    /// Width and height must both be above zero; one alone, or a negative one, counts as nothing
    /// remembered.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(900, 0, false)]
    [InlineData(-900, 600, false)]
    [InlineData(900, 600, true)]
    public void Only_a_stored_size_counts_as_a_remembered_window(int width, int height, bool remembered)
    {
        var store = PreferencesStore.InMemory(new Log());
        store.SetInt(DisplaySettings.WidthKey, width);
        store.SetInt(DisplaySettings.HeightKey, height);
        var display = new DisplaySettings(store);
        Assert.Equal(remembered, display.RememberedPlacement != null);
        display.Remember(new WindowPlacement(10, 20, 1024, 640));
        // Read through a new instance, so the placement must have come from the store.
        Assert.Equal(new WindowPlacement(10, 20, 1024, 640), new DisplaySettings(store).RememberedPlacement);
    }

    /// <summary>
    /// A stored value that is not offered, such as 45, reads as 60, just as nothing stored does.
    /// Unlimited gives a target of 0, the same as pacing switched off.
    /// </summary>
    [Theory]
    // Stored value (0: nothing stored), the cap read, the pacing the host asks for, and with pacing off (benchmarks).
    [InlineData(0, 60, 60)]
    [InlineData(30, 30, 30)]
    [InlineData(60, 60, 60)]
    [InlineData(120, 120, 120)]
    [InlineData(-1, DisplaySettings.Unlimited, 0)]
    [InlineData(45, 60, 60)]
    public void The_frame_cap_reads_as_one_of_the_choices_and_sets_the_hosts_target(int stored, int cap, int target)
    {
        var store = PreferencesStore.InMemory(new Log());
        store.SetInt(DisplaySettings.FrameCapKey, stored);
        var display = new DisplaySettings(store);
        Assert.Equal(cap, display.FrameCap);
        Assert.Equal(target, display.TargetFrameRate(framePacing: true));
        Assert.Equal(0, display.TargetFrameRate(framePacing: false));
    }

    [Fact]
    public void Only_the_offered_caps_are_kept_and_vertical_sync_waits_for_pacing()
    {
        var store = PreferencesStore.InMemory(new Log());
        var display = new DisplaySettings(store);
        Assert.False(display.SetFrameCap(45));
        // The refused cap was not written, so the key still reads 0.
        Assert.Equal(0, store.GetInt(DisplaySettings.FrameCapKey));
        Assert.True(display.SetFrameCap(DisplaySettings.Unlimited));
        Assert.Equal(-1, store.GetInt(DisplaySettings.FrameCapKey));
        Assert.False(display.VSync);
        display.VSync = true;
        Assert.True(new DisplaySettings(store).VSync);
        // The stored wish and the applied state differ: VSync stays on in the store, but takes
        // effect only with frame pacing.
        Assert.True(display.VSyncApplied(framePacing: true));
        Assert.False(display.VSyncApplied(framePacing: false));
    }

    [Theory]
    [InlineData(new[] { Key.F11 }, true)]
    [InlineData(new[] { Key.LeftAlt, Key.Enter }, true)]
    [InlineData(new[] { Key.RightAlt, Key.Enter }, true)]
    [InlineData(new[] { Key.Enter }, false)]
    [InlineData(new[] { Key.LeftAlt }, false)]
    public void F11_and_alt_enter_switch_full_screen_and_it_is_kept(Key[] keys, bool switches)
    {
        using var world = new TestWorld();
        world.WithScene("Empty", _ => { }).Load("Empty");
        var input = world.Engine.Input;
        foreach (var key in keys)
        {
            // Keys go down one by one with frames between them and stay held, so Alt is already
            // down when Enter is pressed.
            input.SetScriptKey(key, true);
            world.RunFrames();
        }
        foreach (var key in keys)
        {
            input.SetScriptKey(key, false);
        }
        // The engine has to see the keys released before the second round, or pressing them again
        // would not count as a new press.
        world.RunFrames();
        Assert.Equal(switches, world.Engine.Display.Fullscreen);
        Assert.Equal(switches ? 1 : 0, world.Store.GetInt(DisplaySettings.FullscreenKey));
        // The same keys again switch back.
        foreach (var key in keys)
        {
            input.SetScriptKey(key, true);
            world.RunFrames();
        }
        // The switching combinations have now toggled twice; the others never left windowed mode.
        Assert.False(world.Engine.Display.Fullscreen);
    }
}
