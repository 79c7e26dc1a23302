namespace TorqueTown.Game.City.Traffic;

/// <summary>How much of a traffic car is drawn, by its distance from the camera.</summary>
public enum TrafficDetail
{
    /// <summary>Its shape's whole merged mesh.</summary>
    Near = 0,

    /// <summary>Its shape's silhouette in few triangles.</summary>
    Mid = 1,

    /// <summary>The plain box car, stretched to its shape's size, casting no shadow.</summary>
    Far = 2,
}
