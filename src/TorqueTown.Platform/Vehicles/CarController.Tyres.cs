using System.Numerics;

namespace TorqueTown.Platform.Vehicles;

public sealed partial class CarController
{
    /// <summary>What every tyre of one physics step shares: the car's frame, the loads moved by its motion, the pedals and the shape of the grip curve.</summary>
    private readonly struct TyreStep
    {
        public float Dt { get; init; }

        public float Mass { get; init; }

        public Vector2 Fwd { get; init; }

        public Vector2 Right { get; init; }

        /// <summary>Tangent of the steering angle on the car's centre line.</summary>
        public float TanDelta { get; init; }

        /// <summary>Down force on the whole car in newtons.</summary>
        public float Down { get; init; }

        public float TransferLong { get; init; }

        public float TransferLat { get; init; }

        /// <summary>Each wheel's share of the mass: how much force stops its contact within the step.</summary>
        public float MassShare { get; init; }

        public float ShapeC { get; init; }

        public float ShapeBFront { get; init; }

        public float ShapeBRear { get; init; }

        public bool Coasting { get; init; }

        public float TractionAid { get; init; }

        public float Drive { get; init; }

        public float Brake { get; init; }

        public float DriveForce { get; init; }

        /// <summary>The driven wheels that pull now.</summary>
        public int Driven { get; init; }
    }

    private TyreStep BeginTyres(float dt, in DrivingPreset preset, float mass, Vector2 fwd, Vector2 right, float speed, float delta, float drive, float brake, float driveForce)
    {
        // Tyre side force over slip angle: a curve that peaks at the preset's slip angle and falls
        // to its slide grip; the rear may peak earlier.
        var shapeC = Math.Clamp(2f - 2f * MathF.Asin(Math.Clamp(preset.SlideGrip, 0f, 0.999f)) / MathF.PI, 1.05f, 1.95f);
        var frontPeak = MathF.Max(0.5f, preset.PeakSlipDegrees) * (MathF.PI / 180f);
        var rearPeak = preset.RearPeakSlipDegrees > 0 ? MathF.Max(0.5f, preset.RearPeakSlipDegrees) * (MathF.PI / 180f) : frontPeak;
        return new TyreStep
        {
            Dt = dt,
            Mass = mass,
            Fwd = fwd,
            Right = right,
            TanDelta = MathF.Tan(delta),
            // Loads with weight transfer and down force.
            Down = preset.Downforce * speed * speed,
            TransferLong = mass * _accelLong * _tuning.CenterOfMassHeight / MathF.Max(0.5f, Wheelbase) * preset.WeightTransfer,
            TransferLat = mass * _accelLat * _tuning.CenterOfMassHeight / MathF.Max(0.5f, TrackWidth) * preset.WeightTransfer,
            MassShare = mass / MathF.Max(1, _wheels.Length),
            ShapeC = shapeC,
            ShapeBFront = MathF.Tan(MathF.PI / (2f * shapeC)) / frontPeak,
            ShapeBRear = MathF.Tan(MathF.PI / (2f * shapeC)) / rearPeak,
            Coasting = MathF.Abs(drive) < 0.01f,
            TractionAid = Math.Clamp(preset.TractionControl, 0f, 1f),
            Drive = drive,
            Brake = brake,
            DriveForce = driveForce,
            Driven = PullingWheelCount(),
        };
    }

    /// <summary>The tyres' force on the car and its turning moment about the origin; turns the wheels.</summary>
    private void SumTyreForces(in TyreStep s, in DrivingPreset preset, out Vector2 force, out float torque)
    {
        force = Vector2.Zero;
        torque = 0f;
        for (var i = 0; i < _wheels.Length; i++)
        {
            var w = _wheels[i];
            var l = w._localRest;
            var r = s.Right * l.X - s.Fwd * l.Z;
            var f = TyreForce(w, r, s, preset, out var vl, out var wheelAngle);
            force += f;
            torque += Cross(r, f);
            SpinWheel(w, vl, wheelAngle, s);
        }
    }

    /// <summary>One tyre's force at its contact <paramref name="r"/> (from the car's origin); also its load and slip.</summary>
    private Vector2 TyreForce(PhysicsWheel w, Vector2 r, in TyreStep s, in DrivingPreset preset, out float vl, out float wheelAngle)
    {
        var l = w._localRest;
        var vc = _vel + new Vector2(_yawRate * r.Y, -_yawRate * r.X);
        var wf = s.Fwd;
        var wr = s.Right;
        wheelAngle = 0f;
        if (w.IsFront)
        {
            // Each front wheel points along its own circle about the turn's centre on the rear axle line.
            wheelAngle = MathF.Atan(Wheelbase * s.TanDelta / MathF.Max(0.2f, Wheelbase - l.X * s.TanDelta));
            var c = MathF.Cos(wheelAngle);
            var sin = MathF.Sin(wheelAngle);
            wf = s.Fwd * c + s.Right * sin;
            wr = s.Right * c - s.Fwd * sin;
        }
        vl = Vector2.Dot(vc, wf);
        var vs = Vector2.Dot(vc, wr);
        var n = StaticLoad(w, s.Mass) + s.Down / MathF.Max(1, _wheels.Length)
            + (w.IsFront ? -s.TransferLong : s.TransferLong) * 0.5f
            + (w.IsLeft ? s.TransferLat : -s.TransferLat) * 0.5f;
        n = MathF.Max(0, n);
        w.Load = n;
        var mu = _tuning.TyreGrip * (w.IsFront ? preset.FrontGrip : preset.RearGrip);
        var fmax = mu * n;
        var alpha = MathF.Atan2(vs, MathF.Max(MathF.Abs(vl), 1f));
        w.SlipAngle = alpha * (180f / MathF.PI);
        if (Handbrake && !w.IsFront)
        {
            // A locked wheel slides: friction opposes its whole contact velocity.
            var vcl = vc.Length();
            var slide = MathF.Min(fmax * preset.HandbrakeGrip, vcl * s.MassShare / s.Dt);
            w.LongitudinalSlip = vcl > 0.5f ? 1f : 0f;
            return vcl > 1e-4f ? -vc / vcl * slide : Vector2.Zero;
        }
        return GripForce(w, s, alpha, vl, vs, n, fmax, wf, wr);
    }

    /// <summary>A rolling tyre's force: side grip over its slip angle, the engine's share, the brake or the rolling resistance, within its grip.</summary>
    private Vector2 GripForce(PhysicsWheel w, in TyreStep s, float alpha, float vl, float vs, float load, float fmax, Vector2 wf, Vector2 wr)
    {
        var cancelS = MathF.Abs(vs) * s.MassShare / s.Dt;
        var cancelL = MathF.Abs(vl) * s.MassShare / s.Dt;
        var shapeB = w.IsFront ? s.ShapeBFront : s.ShapeBRear;
        var fs = -MathF.Sign(alpha) * fmax * MathF.Sin(s.ShapeC * MathF.Atan(shapeB * MathF.Abs(alpha)));
        fs = Math.Clamp(fs, -cancelS, cancelS);
        var fl = 0f;
        if (IsDriven(w) && s.Driven > 0)
        {
            fl += s.DriveForce / s.Driven;
        }
        if (s.Brake > 0)
        {
            var b = s.Brake * _tuning.BrakeTorque / MathF.Max(0.05f, w.Radius);
            fl -= MathF.Sign(vl) * MathF.Min(b, cancelL);
        }
        else
        {
            // Rolling resistance, and engine braking off the throttle, bring a coasting car to rest.
            var rr = _tuning.RollingResistance * load * (s.Coasting ? 3f : 1f);
            fl -= MathF.Sign(vl) * MathF.Min(rr, cancelL);
        }
        w.LongitudinalSlip = FrictionEllipse(ref fl, ref fs, fmax, s.TractionAid);
        return wf * fl + wr * fs;
    }

    /// <summary>
    /// Friction ellipse: a tyre asked for more than its grip gives its grip, shared by demand; the
    /// traction aid first takes back throttle or brake so the tyre keeps its share of side grip.
    /// Gives the longitudinal slip (0..1).
    /// </summary>
    private static float FrictionEllipse(ref float fl, ref float fs, float fmax, float tractionAid)
    {
        var slip = 0f;
        var demand = MathF.Sqrt(fl * fl + fs * fs);
        if (demand > fmax && tractionAid > 0f)
        {
            var keep = MathF.Min(MathF.Abs(fs), fmax) * tractionAid;
            var allowed = MathF.Sqrt(MathF.Max(0f, fmax * fmax - keep * keep));
            fl = Math.Clamp(fl, -allowed, allowed);
            demand = MathF.Sqrt(fl * fl + fs * fs);
        }
        if (demand > fmax && demand > 1e-3f)
        {
            var scale = fmax / demand;
            slip = Math.Clamp(MathF.Abs(fl) * (1f - scale) / MathF.Max(1f, fmax), 0f, 1f);
            fl *= scale;
            fs *= scale;
        }
        return slip;
    }

    /// <summary>Turns a wheel with the ground under it (spinning faster while it slips under power, not at all while locked) and reports its steering.</summary>
    private void SpinWheel(PhysicsWheel w, float vl, float wheelAngle, in TyreStep s)
    {
        var spinRate = vl / MathF.Max(0.05f, w.Radius);
        if (Handbrake && !w.IsFront)
        {
            spinRate = 0;
        }
        else if (w.LongitudinalSlip > 0 && s.Drive != 0)
        {
            spinRate += MathF.Sign(s.Drive) * w.LongitudinalSlip * 30f;
        }
        w.SpinAngle = WrapAngle(w.SpinAngle + spinRate * s.Dt);
        w.Rpm = spinRate * 60f / (2f * MathF.PI);
        w.SteerAngle = wheelAngle * (180f / MathF.PI);
    }
}
