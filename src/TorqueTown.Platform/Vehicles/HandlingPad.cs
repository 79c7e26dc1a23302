using System.Numerics;
using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Vehicles;

/// <summary>
/// An endless, empty, flat pad for one car, simulated at the fixed step without a window. It
/// measures what a road test measures (acceleration, top speed, braking, turning circle, grip and
/// the response to a steering tap) and offers the single manoeuvres for tests of their own. Every
/// measurement starts a fresh run, so they do not depend on each other.
/// </summary>
public sealed class HandlingPad
{
    /// <summary>One frame of the pad: exactly one physics step.</summary>
    public const float Step = Clock.DefaultFixedStep;

    /// <summary>Walking pace, the speed of the turning-circle measurement, in km/h.</summary>
    public const float WalkingPaceKmh = 5f;

    private readonly Func<Engine, SceneObject> _template;

    /// <param name="template">Builds the car's template for a fresh engine (registering what the car needs in its assets).</param>
    /// <param name="behaviour">The driving behaviour in force.</param>
    /// <param name="customPreset">The tuning of the custom behaviour, when it should not be the neutral one.</param>
    public HandlingPad(Func<Engine, SceneObject> template, DrivingBehaviour behaviour = DrivingBehaviour.SemiArcade, DrivingPreset? customPreset = null)
    {
        _template = template ?? throw new ArgumentNullException(nameof(template));
        Behaviour = behaviour;
        CustomPreset = customPreset;
    }

    public DrivingBehaviour Behaviour { get; }

    public DrivingPreset? CustomPreset { get; }

    /// <summary>A fresh run: the car at rest at the origin facing -z, driven by code.</summary>
    public HandlingRun Start()
    {
        var engine = new Engine(new EngineOptions { Seed = 1 }) { RethrowComponentErrors = true };
        if (CustomPreset is { } custom)
        {
            engine.Vehicles.CustomPreset = custom;
        }
        engine.Vehicles.Behaviour = Behaviour;
        var template = _template(engine);
        engine.Scenes.Register(SceneDefinition.Of("HandlingPad", s => s.Instantiate(template)));
        engine.Scenes.LoadNow("HandlingPad");
        var car = engine.ActiveScene!.FindFirst<CarController>() ?? throw new InvalidOperationException("the template has no car controller");
        car.ExternalInput = true;
        var run = new HandlingRun(engine, car);
        run.Run(1);
        return run;
    }

    /// <summary>Every figure of the road test.</summary>
    public HandlingFigures Measure()
    {
        var (t60, t100, top) = Acceleration();
        return new HandlingFigures(t60, t100, top, BrakingDistance(), TurningCircle(), PeakLateralG(), Tap(100f, 0.25f).HeadingDegrees);
    }

    /// <summary>Full throttle from rest: the seconds to 60 and to 100 km/h (NaN when never reached) and the top speed, once the car gains no more.</summary>
    public (float ZeroTo60, float ZeroTo100, float TopSpeedKmh) Acceleration()
    {
        using var run = Start();
        run.Seconds(0.5f);
        var car = run.Car;
        float t60 = float.NaN, t100 = float.NaN;
        var time = 0f;
        var last = car.ForwardSpeedKmh;
        var top = last;
        var checkpoint = last;
        var sinceCheck = 0f;
        run.Drive(1f);
        while (time < 180f)
        {
            run.Run(1);
            time += Step;
            var v = car.ForwardSpeedKmh;
            if (float.IsNaN(t60) && v >= 60f)
            {
                t60 = Crossing(time, last, v, 60f);
            }
            if (float.IsNaN(t100) && v >= 100f)
            {
                t100 = Crossing(time, last, v, 100f);
            }
            top = MathF.Max(top, v);
            last = v;
            sinceCheck += Step;
            if (sinceCheck >= 3f)
            {
                // Flat out: less than 0.1 km/h gained in three seconds.
                if (v - checkpoint < 0.1f)
                {
                    break;
                }
                checkpoint = v;
                sinceCheck = 0f;
            }
        }
        return (t60, t100, top);
    }

    /// <summary>Seconds from rest at full throttle to <paramref name="kmh"/>; NaN when not reached within a minute.</summary>
    public float SecondsTo(float kmh)
    {
        using var run = Start();
        run.Seconds(0.5f);
        var car = run.Car;
        var last = car.ForwardSpeedKmh;
        run.Drive(1f);
        for (var time = Step; time < 60f; time += Step)
        {
            run.Run(1);
            var v = car.ForwardSpeedKmh;
            if (v >= kmh)
            {
                return Crossing(time, last, v, kmh);
            }
            last = v;
        }
        return float.NaN;
    }

    /// <summary>Metres from 100 km/h to a stop with the brake fully on (the car's own brake, no handbrake).</summary>
    public float BrakingDistance()
    {
        using var run = Start();
        var car = run.Car;
        run.Launch(103f);
        run.Seconds(1f, () => run.Cruise(103f));
        var last = car.ForwardSpeedKmh;
        var lastPos = car.Position;
        var started = false;
        var distance = 0f;
        run.Drive(-1f);
        for (var i = 0; i < 1500; i++)
        {
            run.Run(1);
            var v = car.ForwardSpeedKmh;
            var pos = car.Position;
            var step = Flat(pos - lastPos).Length();
            if (!started && v <= 100f)
            {
                started = true;
                distance = step * (100f - v) / MathF.Max(1e-3f, last - v);
            }
            else if (started && v <= 0f)
            {
                return distance + step * last / MathF.Max(1e-3f, last - v);
            }
            else if (started)
            {
                distance += step;
            }
            last = v;
            lastPos = pos;
        }
        return float.NaN;
    }

    /// <summary>
    /// Kerb-to-kerb turning circle at walking pace and full lock: the diameter of the circle the
    /// outer front wheel draws, in metres.
    /// </summary>
    public float TurningCircle()
    {
        using var run = Start();
        var car = run.Car;
        run.Drive(0f, 1f);
        run.Seconds(6f, () => run.Cruise(WalkingPaceKmh));
        // Turning right, the left front wheel is the outer one.
        var outer = car.FL ?? car.Wheels[0];
        var local = outer.LocalRestPosition;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        var startTurn = run.TurnedDegrees;
        for (var i = 0; i < 200_000 && MathF.Abs(run.TurnedDegrees - startTurn) < 360f; i++)
        {
            run.Run(1, () => run.Cruise(WalkingPaceKmh));
            var p = car.Position + car.Right * local.X - car.Forward * local.Z;
            min = Vector2.Min(min, new Vector2(p.X, p.Z));
            max = Vector2.Max(max, new Vector2(p.X, p.Z));
        }
        var size = max - min;
        return (size.X + size.Y) * 0.5f;
    }

    /// <summary>
    /// Peak lateral acceleration in g at 60 km/h: the speed held with the throttle while the
    /// steering winds from straight to full lock over three seconds and stays there, averaged over
    /// a quarter of a second.
    /// </summary>
    public float PeakLateralG()
    {
        using var run = Start();
        var car = run.Car;
        run.Launch(60f);
        run.Seconds(2f, () => run.Cruise(60f));
        const int Window = 12;
        var samples = new float[Window];
        var n = 0;
        var sum = 0f;
        var peak = 0f;
        var lastVel = car.Velocity;
        var t = 0f;
        while (t < 5f)
        {
            car.Steer = MathF.Min(1f, t / 3f);
            run.Run(1, () => run.Cruise(60f));
            t += Step;
            var vel = car.Velocity;
            var a = Lateral(lastVel, vel) / Step;
            lastVel = vel;
            sum += a - samples[n % Window];
            samples[n % Window] = a;
            n++;
            if (n >= Window)
            {
                peak = MathF.Max(peak, MathF.Abs(sum / Window));
            }
        }
        return peak / CarController.Gravity;
    }

    /// <summary>A full steering input to the right for <paramref name="seconds"/> at <paramref name="kmh"/>, then straight on for three seconds, the speed held with the throttle.</summary>
    public SteeringResponse Tap(float kmh, float seconds, float input = 1f) => Steering(kmh, seconds, input, 3f);

    /// <summary>
    /// A steering input held for <paramref name="seconds"/> at <paramref name="kmh"/> (the speed
    /// held with the throttle), then <paramref name="settle"/> seconds straight on: how far the
    /// heading turned, the largest body slip on the way and the speed at the end.
    /// </summary>
    public SteeringResponse Steering(float kmh, float seconds, float input, float settle)
    {
        using var run = Start();
        var car = run.Car;
        run.Launch(kmh);
        run.Seconds(2f, () => run.Cruise(kmh));
        var start = run.TurnedDegrees;
        var peakSlip = 0f;
        var steps = Math.Max(1, (int)MathF.Ceiling(seconds / Step - 1e-3f));
        car.Steer = input;
        run.Run(steps, () =>
        {
            run.Cruise(kmh);
            peakSlip = MathF.Max(peakSlip, MathF.Abs(car.BodySlipAngle));
        });
        car.Steer = 0f;
        run.Seconds(settle, () =>
        {
            run.Cruise(kmh);
            peakSlip = MathF.Max(peakSlip, MathF.Abs(car.BodySlipAngle));
        });
        return new SteeringResponse(MathF.Abs(run.TurnedDegrees - start), peakSlip, car.SpeedKmh);
    }

    private static float Crossing(float time, float before, float after, float threshold) =>
        time - Step * (after - threshold) / MathF.Max(1e-4f, after - before);

    /// <summary>The velocity change across the direction of travel (positive to the left).</summary>
    private static float Lateral(Vector3 before, Vector3 after)
    {
        var speed = new Vector2(after.X, after.Z).Length();
        if (speed < 0.1f)
        {
            return 0f;
        }
        var a = MathF.Atan2(before.X, before.Z);
        var b = MathF.Atan2(after.X, after.Z);
        return CarController.WrapAngle(b - a) * speed;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
