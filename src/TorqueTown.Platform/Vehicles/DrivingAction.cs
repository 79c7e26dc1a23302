namespace TorqueTown.Platform.Vehicles;

/// <summary>What the player's keys do while driving.</summary>
public enum DrivingAction
{
    Gas,
    Brake,
    SteerLeft,
    SteerRight,
    Handbrake,
    Nitro,
    Pause,

    /// <summary>The chase camera's next view (near, far, bonnet, bumper).</summary>
    ChangeView,

    /// <summary>Held: the camera looks behind the car.</summary>
    LookBack,
    Count,
}
