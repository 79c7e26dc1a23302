namespace TorqueTown.Game.Content.Cars;

/// <summary>
/// Where a car holds its wheels, on garage cars and city cars alike: four mount objects "FL",
/// "FR", "RL" and "RR" (front left first) under an object "Wheel Models" under the car's root.
/// </summary>
public static class WheelMounts
{
    public const string ParentName = "Wheel Models";

    public const string FL = "FL";
    public const string FR = "FR";
    public const string RL = "RL";
    public const string RR = "RR";

    /// <summary>The mounts' names, front left, front right, rear left, rear right.</summary>
    public static readonly IReadOnlyList<string> Names = [FL, FR, RL, RR];

    /// <summary>The path of a mount below the car's root ("Wheel Models/FL").</summary>
    public static string PathOf(string mount) => ParentName + "/" + mount;
}
