using System.Numerics;
using TorqueTown.Platform.Core;

namespace TorqueTown.Game.City.Traffic;

/// <summary>One car of the traffic: where it drives in the lanes, how fast, and how it looks.</summary>
public struct TrafficCar
{
    public bool Active;

    /// <summary>The lane driven (an index into <see cref="TrafficLanes.Lanes"/>).</summary>
    public int Lane;

    /// <summary>The way on through the crossing at the lane's end (an index into <see cref="TrafficLanes.Turns"/>).</summary>
    public int Turn;

    /// <summary>In the crossing, on <see cref="Turn"/>, rather than on the lane's straight part.</summary>
    public bool InTurn;

    /// <summary>Metres along the straight part, or along the turn.</summary>
    public float Along;

    /// <summary>Allowed into the crossing ahead (it holds its place there until it has left it).</summary>
    public bool Entering;

    /// <summary>Speed along its way, in m/s.</summary>
    public float Speed;

    /// <summary>The speed it keeps on a free street, in m/s.</summary>
    public float Cruise;

    /// <summary>Where it stands in its lane, on the ground, and its heading (0 faces -z, positive turns left).</summary>
    public Vector3 Position;
    public float Yaw;

    /// <summary>Where it stood at the step before, for drawing between steps.</summary>
    public Vector3 PreviousPosition;
    public float PreviousYaw;

    /// <summary>Held where it is (knocked out of its lane): it neither moves on nor speeds up until let go.</summary>
    public bool Held;

    /// <summary>Seconds it has waited, standing, at the crossing ahead, and behind another car.</summary>
    public float WaitedAtCrossing;
    public float WaitedBehind;

    /// <summary>Seconds left in which it drives on past whatever stood in its way for too long.</summary>
    public float PassFor;

    /// <summary>Which of the catalogue's shapes it has, and its paint.</summary>
    public int Shape;
    public Color Paint;

    public readonly Vector3 Forward => new(-MathF.Sin(Yaw), 0, -MathF.Cos(Yaw));
}
