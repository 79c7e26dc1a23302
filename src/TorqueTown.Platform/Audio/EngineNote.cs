namespace TorqueTown.Platform.Audio;

/// <summary>
/// Turns a car's speed and throttle into its engine note's revolutions and load through a simple
/// automatic gearbox: the revs climb through each gear and drop at each change up (with a short
/// lift of the throttle), the box changes down as the car slows, and a standing car idles (and
/// revs freely with the throttle). It shapes the sound only; the car's driving does not use it.
/// </summary>
public sealed class EngineNote
{
    /// <summary>The box changes up at this share of the redline.</summary>
    public const float ShiftUpShare = 0.92f;

    /// <summary>And down when the revs fall below this share.</summary>
    public const float ShiftDownShare = 0.42f;

    private const float ShiftSeconds = 0.15f;
    private const float RevSmoothingSeconds = 0.05f;
    private const float StandingKmh = 1f;

    private readonly float[] _gearTopKmh;
    private float _shiftLeft;

    /// <param name="topSpeedKmh">The car's top speed; the top gear reaches the redline there.</param>
    public EngineNote(float topSpeedKmh, int gears = 5, float idleRpm = 900f, float redlineRpm = 6800f)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(gears, 1);
        if (!(topSpeedKmh > 0f) || !(idleRpm > 0f) || !(redlineRpm > idleRpm * 2f))
        {
            throw new ArgumentException($"An engine note needs a top speed above 0 and a redline well above idle (got {topSpeedKmh} km/h, {idleRpm}-{redlineRpm} rpm).");
        }
        Gears = gears;
        IdleRpm = idleRpm;
        RedlineRpm = redlineRpm;
        _gearTopKmh = new float[gears];
        for (var g = 0; g < gears; g++)
        {
            // Low gears are short and the top ones close together, as in a road car.
            _gearTopKmh[g] = topSpeedKmh * MathF.Pow((g + 1f) / gears, 0.75f);
        }
        Rpm = idleRpm;
    }

    public int Gears { get; }

    public float IdleRpm { get; }

    public float RedlineRpm { get; }

    /// <summary>The gear engaged, 1 to <see cref="Gears"/>.</summary>
    public int Gear { get; private set; } = 1;

    public float Rpm { get; private set; }

    /// <summary>The engine's load for the note, 0 to 1 (the throttle, lifted during a change up).</summary>
    public float Load { get; private set; }

    /// <summary>Speed at which <paramref name="gear"/> (1-based) reaches the redline.</summary>
    public float GearTopKmh(int gear) => _gearTopKmh[Math.Clamp(gear, 1, Gears) - 1];

    /// <summary>Advances by one frame: <paramref name="speedKmh"/> may be negative (reversing), <paramref name="throttle"/> is 0 to 1.</summary>
    public void Update(float speedKmh, float throttle, float deltaSeconds)
    {
        var speed = float.IsNaN(speedKmh) ? 0f : Math.Abs(speedKmh);
        throttle = Dsp.Clamp01(throttle);
        var dt = float.IsNaN(deltaSeconds) ? 0f : Math.Max(0f, deltaSeconds);
        _shiftLeft = Math.Max(0f, _shiftLeft - dt);
        float target;
        if (speed < StandingKmh)
        {
            Gear = 1;
            target = LaunchRpm(throttle);
        }
        else
        {
            while (Gear < Gears && RevsIn(Gear, speed) > ShiftUpShare * RedlineRpm)
            {
                Gear++;
                _shiftLeft = ShiftSeconds;
            }
            while (Gear > 1 && RevsIn(Gear, speed) < ShiftDownShare * RedlineRpm)
            {
                Gear--;
            }
            target = Math.Max(IdleRpm, RevsIn(Gear, speed));
            if (Gear == 1)
            {
                // Pulling away, the clutch slips and holds the revs up until the wheels catch up.
                target = Math.Max(target, LaunchRpm(throttle));
            }
            target = Math.Min(target, RedlineRpm * 1.02f);
        }
        Rpm += (target - Rpm) * (1f - MathF.Exp(-dt / RevSmoothingSeconds));
        Load = _shiftLeft > 0f ? throttle * 0.2f : throttle;
    }

    /// <summary>Sets the tone's revolutions and load from this note.</summary>
    public void Apply(EngineTone tone)
    {
        ArgumentNullException.ThrowIfNull(tone);
        tone.Rpm = Rpm;
        tone.Load = Load;
    }

    private float LaunchRpm(float throttle) => IdleRpm + throttle * (0.45f * RedlineRpm - IdleRpm);

    private float RevsIn(int gear, float speedKmh) => RedlineRpm * speedKmh / _gearTopKmh[gear - 1];
}
