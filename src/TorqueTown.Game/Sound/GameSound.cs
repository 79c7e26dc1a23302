using TorqueTown.Game.Progress;
using TorqueTown.Platform.Audio;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Input;

namespace TorqueTown.Game.Sound;

/// <summary>
/// The sound of a scene: gives the engine's mixer the stored volume and mute when the scene starts,
/// mutes and unmutes on M (and stores it), and plays the scene's background loop, if it has one.
/// </summary>
public sealed class GameSound : Component
{
    /// <summary>The name of the scene object that carries it.</summary>
    public const string ObjectName = "Sound";

    /// <summary>How loud the garage's background loop plays.</summary>
    public const float GarageLoopVolume = 0.35f;

    /// <summary>Plays the garage's soft loop for as long as the scene lasts.</summary>
    public bool garageLoop;

    private SoundHandle _loop;

    protected override void OnActivated()
    {
        SoundSettings.Apply(Engine);
        if (garageLoop && !_loop.IsPlaying)
        {
            var audio = Engine.Audio;
            _loop = audio.PlayLoop(audio.Sounds.GarageAmbience, GarageLoopVolume);
        }
    }

    protected override void OnDeactivated() => _loop.Stop(AudioPackage.SceneFadeSeconds);

    protected override void OnFrame()
    {
        if (Engine.Input.GetKeyDown(Key.M))
        {
            SoundSettings.ToggleMute(Engine);
        }
    }
}
