namespace TorqueTown.Platform.Vehicles;

/// <summary>The global driving-behaviour preset of the vehicle world (0 simulator ... 5 custom).</summary>
public enum DrivingBehaviour
{
    Simulator = 0,
    Racing = 1,
    SemiArcade = 2,
    Drift = 3,
    Fun = 4,
    Custom = 5,
}
