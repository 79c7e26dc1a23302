/*
 * Checks that the stored volume and mute keys, the settings' SOUND tab and the engine's mix agree
 * with one another, and that the garage loop stops on leaving for the city. Each test starts a
 * headless garage over its own store, already past the terms notice, and reaches the slider
 * through the menus as a player would. Volume is read from the mixer's gain; the loop and the mute
 * are judged from samples captured by a listening output, where a mark taken after some settling
 * frames bounds the stretch measured.
 */
using TorqueTown.Game.Content;
using TorqueTown.Game.Garage.Menus;
using TorqueTown.Game.Garage.Settings;
using TorqueTown.Game.Progress;
using TorqueTown.Game.Sound;
using TorqueTown.Game.Tests.Garage;
using TorqueTown.Platform.Input;
using TorqueTown.Platform.Store;
using TorqueTown.Platform.Ui;
using TorqueTown.Testing;

namespace TorqueTown.Game.Tests.Sound;

/// <summary>The garage's sound: its loop, and the master volume and mute of the settings.</summary>
public class GarageSoundTests
{
    /// <summary>The root of the garage loop's chord.</summary>
    private const double GarageLoopHz = 110;

    /// <summary>
    /// The store is filled before the game starts, and the terms notice is answered before the
    /// tiles are shown, since the menu presses in OpenSound start from those tiles.
    /// </summary>
    private static TestGarage Garage(Action<PreferencesStore>? store = null)
    {
        var g = new TestGarage(store: s =>
        {
            s.SetInt(PrefKeys.FirstTimeInit, 1);
            // Runs after the default above, so a test can overwrite it.
            store?.Invoke(s);
        });
        g.World.Press(GarageNotices.TermsAgreePath);
        g.Ui.ShowTiles();
        return g;
    }

    /// <summary>Opens the settings on their SOUND tab through the menus.</summary>
    private static Slider OpenSound(TestGarage g)
    {
        g.World.Press(BrowseCanvas.SettingsTilePath);
        g.World.Press(SettingsPanel.TabPath(2));
        return g.World.Find(SettingsPanel.VolumeSliderPath).RequireComponent<Slider>();
    }

    /// <summary>
    /// Pairs what is stored with the volume shown: 250 is held to 100 and -3 to 0, while a missing
    /// key or a text value falls back to 80.
    /// </summary>
    public static TheoryData<string, int> StoredVolumes() => new()
    {
        { "none", 80 },
        { "0", 0 },
        { "55", 55 },
        { "250", 100 },
        { "-3", 0 },
        { "text", 80 },
    };

    /// <summary>
    /// A save that never stored a volume plays at 80 (0 would be silence, and the missing key reads 0);
    /// a stored volume is heard and shown as it is, brought into 0 to 100; opening the settings writes nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoredVolumes))]
    public void The_sound_tab_shows_and_the_mix_plays_the_stored_volume(string stored, int shown)
    {
        using var g = Garage(s =>
        {
            if (stored == "text")
            {
                s.SetString(PrefKeys.MasterVolume, "loud");
            }
            else if (stored != "none")
            {
                s.SetInt(PrefKeys.MasterVolume, int.Parse(stored, System.Globalization.CultureInfo.InvariantCulture));
            }
        });
        // Forgets the keys written while the garage started, so the last assertion covers just the
        // opening of the settings.
        g.World.Writes.Clear();

        var slider = OpenSound(g);

        Assert.Equal(shown, slider.Value);
        Assert.Equal($"{shown} %", g.World.Find(SettingsPanel.VolumeValuePath).RequireComponent<Text>().Value);
        // The slider's 0 to 100 becomes a gain of 0 to 1, so 55 is expected as 0.55.
        Assert.Equal(shown / 100f, g.Engine.Audio.MasterVolume, 3);
        Assert.DoesNotContain(PrefKeys.MasterVolume, g.World.Writes);
    }

    [Fact]
    public void Moving_the_volume_slider_is_heard_at_once_stored_and_shown_again_next_time()
    {
        using var g = Garage();
        var slider = OpenSound(g);

        // The fresh store holds no volume, so the slider starts at 80 and the drag to the left
        // takes it down by 55.
        g.World.Drag(SettingsPanel.VolumeSliderPath, new System.Numerics.Vector2(-100, 0), 10);

        Assert.Equal(25, slider.Value);
        Assert.Equal(25, g.World.Store.GetInt(PrefKeys.MasterVolume));
        Assert.Equal(0.25f, g.Engine.Audio.MasterVolume, 3);
        g.World.Press(SettingsPanel.ClosePath);
        Assert.Equal(25, OpenSound(g).Value);
    }

    [Fact]
    public void The_garage_plays_its_soft_loop_until_the_player_leaves_for_the_city()
    {
        using var g = Garage();
        var ears = ListeningOutput.Install(g.Engine);
        g.Step(60);
        var heard = ears.LeftSince(0);
        Assert.InRange(Listen.Rms(heard), 0.005, 0.2);

        g.Garage.load_scene(OpenCityScene.SceneName);
        g.StepUntilScene(OpenCityScene.SceneName);
        // Lets the city run for a while before the mark, so the change of scene is not part of
        // what is measured.
        g.Step(30);
        var mark = ears.Mark();
        g.Step(30);
        // The city's own sounds play now; the garage's pad, low and slow, is gone.
        Assert.DoesNotContain(g.Scene.AllObjects(), o => o.GetComponent<GameSound>() is { garageLoop: true });
        // The loop's level at its root note must fall below a fifth of what it was in the garage;
        // silence is not expected, as the city has sounds of its own.
        Assert.True(Listen.ToneLevel(ears.LeftSince(mark), GarageLoopHz) < 0.2 * Listen.ToneLevel(heard, GarageLoopHz));
    }

    [Fact]
    public void M_mutes_the_garage_and_the_sound_tab_says_how_to_unmute()
    {
        using var g = Garage();
        var ears = ListeningOutput.Install(g.Engine);
        OpenSound(g);
        var hint = g.World.Find(SettingsPanel.VolumeHintPath).RequireComponent<Text>();
        Assert.Equal(VolumeSetting.MuteHint, hint.Value);

        g.World.HoldKey(Key.M);
        // Gives the key press time to reach the mix before the mark, because the peak after it
        // must be exactly zero.
        g.Step(10);
        var mark = ears.Mark();
        g.Step(30);

        Assert.Equal(0, ears.PeakSince(mark));
        Assert.Equal(VolumeSetting.MutedHint, hint.Value);
        Assert.Equal(1, g.World.Store.GetInt(PrefKeys.SoundMuted));
        // The hint has just changed its words, so the new text is checked against its box.
        Assert.Empty(g.World.TextsNotFitting([hint]));
    }
}
