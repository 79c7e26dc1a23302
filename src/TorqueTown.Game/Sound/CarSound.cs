using TorqueTown.Game.City.Levels;
using TorqueTown.Platform.Audio;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Vehicles;

namespace TorqueTown.Game.Sound;

/// <summary>
/// The sound of the player's car: an engine note that follows the speed through a simple gearbox
/// (idling when the car stands), tyres that squeal as they slip, the hiss of the nitro and a thump
/// for each hit, louder the harder it is. The car falls silent while the game is paused and once
/// the level has ended or failed.
/// </summary>
public sealed class CarSound : Component
{
    public const float EngineVolume = 0.5f;
    public const float SquealVolume = 0.45f;
    public const float NitroVolume = 0.4f;

    /// <summary>Hits slower than this (km/h into the obstacle) make no sound.</summary>
    public const float QuietestHitKmh = 3f;

    /// <summary>A hit this hard or harder makes the loudest thump.</summary>
    public const float HardestHitKmh = 45f;

    /// <summary>The engine's cylinders: they set the note's colour and its firing rate.</summary>
    public int cylinders = 4;

    /// <summary>The gears the note climbs through up to the car's top speed.</summary>
    public int gears = 5;

    private CarController? _car;
    private LevelEnd? _end;
    private EngineTone? _tone;
    private EngineNote? _note;
    private TyreSqueal? _squeal;
    private NitroHiss? _nitro;
    private SoundHandle _toneVoice;
    private SoundHandle _squealVoice;
    private SoundHandle _nitroVoice;
    private int _impacts;
    private bool _silent;

    /// <summary>The gearbox the engine note follows (null until the car is in a scene).</summary>
    public EngineNote? Note => _note;

    /// <summary>The engine note as it plays (null until the car is in a scene).</summary>
    public EngineTone? Tone => _tone;

    /// <summary>How hard the tyres squeal now, 0 to 1.</summary>
    public float SquealIntensity => _squeal?.Intensity ?? 0f;

    /// <summary>True while the car's sounds are held silent (paused, or the level is over).</summary>
    public bool IsSilent => _silent;

    protected override void OnActivated()
    {
        _car ??= GetComponent<CarController>();
        if (_car == null)
        {
            return;
        }
        var audio = Engine.Audio;
        _end ??= Scene!.FindFirst<LevelEnd>();
        _tone ??= audio.CreateEngineTone(cylinders);
        _note ??= new EngineNote(Math.Max(20f, _car.Tuning.MaxSpeed), Math.Max(1, gears));
        _squeal ??= audio.CreateTyreSqueal();
        _nitro ??= audio.CreateNitroHiss();
        _impacts = _car.ImpactCount;
        _silent = false;
        _toneVoice = audio.Play(_tone, EngineVolume);
        _squealVoice = audio.Play(_squeal, SquealVolume);
        _nitroVoice = audio.Play(_nitro, NitroVolume);
    }

    protected override void OnDeactivated()
    {
        _toneVoice.Stop(AudioPackage.SceneFadeSeconds);
        _squealVoice.Stop(AudioPackage.SceneFadeSeconds);
        _nitroVoice.Stop(AudioPackage.SceneFadeSeconds);
    }

    protected override void OnFrame()
    {
        var car = _car;
        if (car == null || _tone == null || _note == null || _squeal == null || _nitro == null)
        {
            return;
        }
        var silent = Engine.Clock.TimeScale == 0f
            || (_end != null && (_end.isEnded || _end.isFailed))
            || !ReferenceEquals(Engine.Vehicles.PlayerVehicle, car);
        if (silent != _silent)
        {
            _silent = silent;
            var on = silent ? 0f : 1f;
            _toneVoice.SetVolume(EngineVolume * on);
            _squealVoice.SetVolume(SquealVolume * on);
            _nitroVoice.SetVolume(NitroVolume * on);
        }
        if (silent)
        {
            _squeal.Intensity = 0f;
            _nitro.Intensity = 0f;
            // Hits while nothing is heard are not played later.
            _impacts = car.ImpactCount;
            return;
        }

        var throttle = car.IsReversing ? -car.Throttle : car.Throttle;
        _note.Update(car.ForwardSpeedKmh, Math.Max(0f, throttle), Engine.Clock.DeltaTime);
        _note.Apply(_tone);
        _squeal.Intensity = Squeal(car, Engine.Vehicles.Preset.PeakSlipDegrees);
        _nitro.Intensity = car.NitroActive ? 1f : 0f;

        if (car.ImpactCount != _impacts)
        {
            _impacts = car.ImpactCount;
            var hit = (car.LastImpactKmh - QuietestHitKmh) / (HardestHitKmh - QuietestHitKmh);
            if (hit > 0f)
            {
                Engine.Audio.PlayThump(Math.Min(1f, hit), car.LastImpactSide * 0.6f);
            }
        }
    }

    /// <summary>
    /// How hard the tyres squeal, 0 to 1: the tyre that slips most, sideways well past the slip
    /// angle at which the tyres grip best (<paramref name="peakSlipDegrees"/>, the driving
    /// behaviour's) or spinning and locking along the road, once the car is moving.
    /// </summary>
    public static float Squeal(CarController car, float peakSlipDegrees)
    {
        var moving = Math.Clamp((car.SpeedKmh - 8f) / 25f, 0f, 1f);
        if (moving <= 0f)
        {
            return 0f;
        }
        var peak = Math.Max(1f, peakSlipDegrees);
        var slip = 0f;
        var wheels = car.Wheels;
        for (var i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            if (!w.IsGrounded)
            {
                continue;
            }
            var sideways = (MathF.Abs(w.SlipAngle) - 1.5f * peak) / (3f * peak);
            var along = w.LongitudinalSlip * 1.5f;
            slip = Math.Max(slip, Math.Max(sideways, along));
        }
        return Math.Clamp(slip, 0f, 1f) * moving;
    }
}
