using TorqueTown.Platform.Core;
using TorqueTown.Platform.Store;

namespace TorqueTown.Game.Progress;

/// <summary>
/// The player's sound settings in the store: the master volume of the SOUND tab (0 to 100) and the
/// mute of the M key. A save that never stored a volume (a fresh one, or one from before there was
/// sound) plays at <see cref="DefaultVolume"/>; a volume the player set to 0 stays 0.
/// </summary>
public static class SoundSettings
{
    public const int DefaultVolume = 80;

    /// <summary>The stored master volume, 0 to 100: the default when none is stored (or the key holds text), a damaged number brought into range.</summary>
    public static int Volume(IPreferences store)
    {
        if (!store.TryGet(PrefKeys.MasterVolume, out var value) || value.Kind != PreferenceKind.Integer)
        {
            return DefaultVolume;
        }
        return Math.Clamp(value.Integer, 0, 100);
    }

    public static bool Muted(IPreferences store) => store.GetInt(PrefKeys.SoundMuted) == 1;

    /// <summary>Gives the engine's sound the stored volume and mute.</summary>
    public static void Apply(Engine engine)
    {
        var settings = PlayerProgress.Of(engine).Settings;
        engine.Audio.MasterVolume = settings.Volume / 100f;
        engine.Audio.Muted = settings.Muted;
    }

    /// <summary>Sets and stores the master volume (0 to 100); the store is written only when it changes.</summary>
    public static void SetVolume(Engine engine, int volume)
    {
        engine.Audio.MasterVolume = PlayerProgress.Of(engine).Settings.SetVolume(volume) / 100f;
    }

    /// <summary>Mutes or unmutes, stores it and returns whether the sound is now muted.</summary>
    public static bool ToggleMute(Engine engine)
    {
        var muted = engine.Audio.ToggleMute();
        PlayerProgress.Of(engine).Settings.SetMuted(muted);
        engine.Log.Info(muted ? "Sound muted (M unmutes)." : "Sound unmuted.");
        return muted;
    }
}
