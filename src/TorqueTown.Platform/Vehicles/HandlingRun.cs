using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Vehicles;

/// <summary>One run on the <see cref="HandlingPad"/>: its engine and car, stepped one physics step a frame.</summary>
public sealed class HandlingRun : IDisposable
{
    private float _lastYaw;
    private float _cruiseIntegral;

    internal HandlingRun(Engine engine, CarController car)
    {
        Engine = engine;
        Car = car;
        _lastYaw = car.Yaw;
    }

    public Engine Engine { get; }

    public CarController Car { get; }

    /// <summary>Degrees the heading has turned since the run started, unwrapped (positive to the left).</summary>
    public float TurnedDegrees { get; private set; }

    public void Run(int steps, Action? eachStep = null)
    {
        for (var i = 0; i < steps; i++)
        {
            eachStep?.Invoke();
            Engine.RunFrame(HandlingPad.Step);
            TurnedDegrees += CarController.WrapAngle(Car.Yaw - _lastYaw) * (180f / MathF.PI);
            _lastYaw = Car.Yaw;
        }
    }

    public void Seconds(float seconds, Action? eachStep = null) => Run((int)MathF.Round(seconds / HandlingPad.Step), eachStep);

    public void Drive(float throttle, float steer = 0f, bool handbrake = false)
    {
        Car.Throttle = throttle;
        Car.Steer = steer;
        Car.Handbrake = handbrake;
    }

    /// <summary>Sets the car going straight ahead at this speed.</summary>
    public void Launch(float kmh) => Car.Velocity = Car.Forward * (kmh / 3.6f);

    /// <summary>Holds the speed with the throttle alone (never the brake), as a driver's right foot does; call it every step.</summary>
    public void Cruise(float kmh)
    {
        var error = kmh - Car.ForwardSpeedKmh;
        _cruiseIntegral = Math.Clamp(_cruiseIntegral + error * HandlingPad.Step, -20f, 40f);
        Car.Throttle = Math.Clamp(0.15f * error + 0.08f * _cruiseIntegral, 0f, 1f);
    }

    public void Dispose() => Engine.Dispose();
}
