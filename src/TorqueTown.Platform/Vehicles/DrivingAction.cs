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
    Count,
}
