using System.Numerics;

namespace TorqueTown.Platform.Vehicles;

/// <summary>One car body hitting another, as the body that was hit sees it.</summary>
public readonly struct CarBodyHit
{
    public CarBodyHit(CarBody other, Vector3 point, Vector3 normal, float impulse, float speedKmh)
    {
        Other = other;
        Point = point;
        Normal = normal;
        Impulse = impulse;
        SpeedKmh = speedKmh;
    }

    /// <summary>The body it met.</summary>
    public CarBody Other { get; }

    /// <summary>Where they met, in world space.</summary>
    public Vector3 Point { get; }

    /// <summary>Unit normal in the ground plane, pointing from the other body toward this one.</summary>
    public Vector3 Normal { get; }

    /// <summary>The push this body took along <see cref="Normal"/> in the step of the hit, in newton seconds.</summary>
    public float Impulse { get; }

    /// <summary>How fast they came together, in km/h.</summary>
    public float SpeedKmh { get; }
}
