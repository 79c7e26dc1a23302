namespace TorqueTown.Game.City.Traffic;

/// <summary>How many cars drive the city's streets, chosen in the graphics settings and kept as "traffic_density" (0 to 3).</summary>
public enum TrafficDensity
{
    Off = 0,
    Low = 1,
    Normal = 2,
    High = 3,
}
