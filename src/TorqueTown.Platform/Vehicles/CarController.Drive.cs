namespace TorqueTown.Platform.Vehicles;

public sealed partial class CarController
{
    /// <summary>
    /// Throttle, brake and reverse from the throttle input: pressed against the motion it brakes,
    /// and backward from nearly standing it reverses.
    /// </summary>
    private void ReadPedals(float vLong, out float drive, out float brake)
    {
        var throttle = Math.Clamp(Throttle, -1f, 1f);
        drive = 0;
        brake = 0;
        if (throttle > 0.01f)
        {
            if (vLong < -1f)
            {
                brake = throttle;
            }
            else
            {
                drive = throttle;
                _reversing = false;
            }
        }
        else if (throttle < -0.01f)
        {
            if (vLong > 1f && !_reversing)
            {
                brake = -throttle;
            }
            else
            {
                _reversing = true;
                drive = throttle;
            }
        }
    }

    /// <summary>
    /// The engine's pull in newtons, shared by the driven wheels. It pulls with its torque in the
    /// lowest gear, and no harder than its power allows at the speed: above the crossover the force
    /// falls as power / speed. Nitro, while it burns, pulls harder and lifts the top speed;
    /// let go, it refills slowly.
    /// </summary>
    private float DriveForce(float dt, in DrivingPreset preset, float vLong, float drive)
    {
        var t = _tuning;
        var nitro = t.UseNitro && NitroInput && NitroAmount > 0 && drive > 0;
        if (nitro)
        {
            NitroAmount = MathF.Max(0, NitroAmount - t.NitroBurnRate * dt);
        }
        else if (t.UseNitro && !NitroInput && NitroAmount < t.NitroCapacity)
        {
            // Refills slowly while the button is let go, never past a full gauge.
            NitroAmount = MathF.Min(t.NitroCapacity, NitroAmount + t.NitroRefillRate * dt);
        }
        NitroActive = nitro;
        var top = (t.MaxSpeed + (nitro ? t.NitroSpeedBonus : 0)) / 3.6f;
        var radius = _wheels.Length > 0 ? _wheels[0].Radius : 0.34f;
        var engine = preset.TorqueScale * (nitro ? 1f + t.NitroForceScale : 1f);
        var pull = t.EngineTorque * t.GearRatio / MathF.Max(0.05f, radius) * engine;
        var driveForce = 0f;
        if (drive > 0)
        {
            var power = MathF.Max(0f, t.PowerKw) * 1000f * engine;
            driveForce = drive * MathF.Min(pull, power / MathF.Max(1f, vLong));
            // The top speed: the engine stops pulling over its last half per cent.
            driveForce *= Math.Clamp((top - vLong) / MathF.Max(0.1f, top * 0.005f), 0f, 1f);
        }
        else if (drive < 0)
        {
            var rtop = t.ReverseMaxSpeed / 3.6f;
            driveForce = drive * pull * 0.6f * Math.Clamp((rtop + vLong) / MathF.Max(0.5f, rtop * 0.2f), 0f, 1f);
        }
        return driveForce;
    }

    private bool IsDriven(PhysicsWheel w) => _tuning.Drive switch
    {
        DriveWheels.Front => w.IsFront,
        DriveWheels.Rear => !w.IsFront,
        _ => true,
    };

    /// <summary>The driven wheels that pull now: a handbrake locks the rear ones.</summary>
    private int PullingWheelCount()
    {
        var driven = 0;
        for (var i = 0; i < _wheels.Length; i++)
        {
            if (IsDriven(_wheels[i]) && !(Handbrake && !_wheels[i].IsFront))
            {
                driven++;
            }
        }
        return driven;
    }
}
