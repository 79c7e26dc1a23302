using TorqueTown.Platform.Core;
using TorqueTown.Platform.Vehicles;

namespace TorqueTown.Bench;

/// <summary>
/// On the city's car during a `frames --drift` run: pulls the handbrake for a moment every few
/// seconds while the autopilot drives fast, so that the measured frames make skid marks and smoke.
/// Added after the autopilot's own hooks, so its pull wins.
/// </summary>
internal sealed class DriftPulse : Component
{
    public const float Every = 2.5f;
    public const float Hold = 0.45f;

    private float _clock;

    protected override void OnPhysicsStep()
    {
        var car = GetComponent<CarController>();
        if (car == null)
        {
            return;
        }
        _clock += Engine.Clock.FixedDeltaTime;
        if (_clock >= Every)
        {
            _clock -= Every;
        }
        if (_clock < Hold && car.SpeedKmh > 35f)
        {
            car.Handbrake = true;
        }
    }
}
