using System.Numerics;

namespace TorqueTown.Platform.Vehicles;

/// <summary>
/// A car's body as the other cars meet it: a box turned about the vertical, with a mass, a speed
/// and a yaw rate. Every drivable car has one (<see cref="CarController.Body"/>); a car the city
/// moves by itself (traffic) makes its own and registers it with <see cref="VehicleWorld.AddBody"/>.
/// At each physics step the vehicle world moves a dynamic body by its velocity, then pushes the
/// bodies that meet apart with impulses weighed by their masses, at the point where they meet, so
/// a hit off the centre turns them. A kinematic body is moved by its owner alone (set
/// <see cref="Position"/> and <see cref="Yaw"/> each step): it pushes the others and is never pushed.
/// </summary>
public sealed class CarBody
{
    private float _mass = 1200f;
    private float _inertia;
    internal Vector2 _startPos;
    internal float _startYaw;
    internal bool _placed;
    internal float _stepImpact;
    internal float _stepImpulse;
    internal Vector2 _stepPoint;
    internal Vector2 _stepNormal;
    internal float _stepPointY;
    internal CarBody? _stepOther;
    internal int _clearSteps = CarController.ImpactQuietSteps;
    internal bool _registered;

    /// <param name="halfExtents">Half the box's width (x), height (y) and length (z), in metres.</param>
    /// <param name="mass">Mass in kilograms.</param>
    public CarBody(Vector3 halfExtents, float mass)
    {
        HalfExtents = halfExtents;
        Mass = mass;
    }

    internal CarBody(CarController car) : this(new Vector3(0.9f, 0.7f, 2.15f), 1300f)
    {
        Car = car;
    }

    /// <summary>The drivable car this body belongs to; null for a body registered by itself.</summary>
    public CarController? Car { get; }

    /// <summary>What the body stands for (a traffic car's component, say), for whoever reads its hits.</summary>
    public object? Owner { get; set; }

    /// <summary>The point the body turns about (its centre of mass) in world space; y only places the box's height.</summary>
    public Vector3 Position;

    /// <summary>Heading about the vertical in radians (0 faces -z; positive turns left).</summary>
    public float Yaw;

    /// <summary>Velocity over the ground in m/s (y is not used).</summary>
    public Vector3 Velocity;

    /// <summary>Yaw rate in radians per second (positive turns left).</summary>
    public float YawRate;

    /// <summary>Half the box's width (x), height (y) and length (z), in metres.</summary>
    public Vector3 HalfExtents;

    /// <summary>Where the box's centre lies from <see cref="Position"/>, along the body's right (x), up (y) and back (z).</summary>
    public Vector3 BoxOffset;

    /// <summary>Moved by its owner alone: it pushes the other bodies and is never pushed (an endless mass).</summary>
    public bool IsKinematic;

    /// <summary>Whether it takes part in collisions at all.</summary>
    public bool Enabled = true;

    /// <summary>A dynamic body is kept out of the city's buildings and props (drivable cars keep themselves out).</summary>
    public bool CollidesWithCity = true;

    /// <summary>How much of the speed into the other body comes back as a bounce (0..1), at a hit faster than 1 m/s.</summary>
    public float Bounce = 0.15f;

    /// <summary>Friction along the touching faces, as a share of the push.</summary>
    public float Friction = 0.3f;

    /// <summary>How fast the world slows a dynamic body's own motion, in m/s² (and its turning in proportion); 0 leaves it to the owner.</summary>
    public float SlideDeceleration;

    /// <summary>Mass in kilograms (at least 1).</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = MathF.Max(1f, value);
            _inertia = 0f;
        }
    }

    /// <summary>Moment of inertia about the vertical (kg m²); a box of even density unless set.</summary>
    public float Inertia
    {
        get => _inertia > 0f ? _inertia : _mass * (4f * HalfExtents.X * HalfExtents.X + 4f * HalfExtents.Z * HalfExtents.Z) / 12f;
        set => _inertia = MathF.Max(0f, value);
    }

    /// <summary>Hits since the body was made: a contact of 2 km/h or more after a few physics steps clear of any other body.</summary>
    public int HitCount { get; internal set; }

    /// <summary>The latest hit (default before the first).</summary>
    public CarBodyHit LastHit { get; internal set; }

    /// <summary>Raised after the physics step of each hit, with the other body, the impulse and the point.</summary>
    public event Action<CarBodyHit>? Hit;

    /// <summary>Unit heading in the ground plane (x, z).</summary>
    public Vector3 Forward => new(-MathF.Sin(Yaw), 0, -MathF.Cos(Yaw));

    /// <summary>Puts the body at a pose without sweeping it there (a spawn or a reset).</summary>
    public void Place(Vector3 position, float yaw)
    {
        Position = position;
        Yaw = yaw;
        _placed = true;
    }

    /// <summary>Whether the two boxes overlap where they stand now (a free place to put a car, say).</summary>
    public bool Overlaps(CarBody other)
    {
        var a = CarBodyCollisions.BoxAt(this, new Vector2(Position.X, Position.Z), Yaw);
        var b = CarBodyCollisions.BoxAt(other, new Vector2(other.Position.X, other.Position.Z), other.Yaw);
        var aLo = Position.Y + BoxOffset.Y - HalfExtents.Y;
        var bLo = other.Position.Y + other.BoxOffset.Y - other.HalfExtents.Y;
        return aLo < bLo + 2f * other.HalfExtents.Y && bLo < aLo + 2f * HalfExtents.Y && CarBodyCollisions.Overlap(in a, in b, out _, out _, out _);
    }

    internal void RaiseHit(in CarBodyHit hit)
    {
        HitCount++;
        LastHit = hit;
        Hit?.Invoke(hit);
    }

    internal float InverseMass => IsKinematic ? 0f : 1f / _mass;

    internal float InverseInertia => IsKinematic ? 0f : 1f / MathF.Max(1f, Inertia);
}
