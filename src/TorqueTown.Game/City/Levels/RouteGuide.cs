using System.Numerics;
using TorqueTown.Game.City.World;
using TorqueTown.Platform.Core;

namespace TorqueTown.Game.City.Levels;

/// <summary>
/// The way to the level's next checkpoint (the object tagged "Pointer") along the streets: found again
/// only when the checkpoint changes or the car leaves the way, and otherwise followed as the car drives
/// it. The minimap draws it and the HUD tells its length. In free roam there is no checkpoint and no way.
/// </summary>
public sealed class RouteGuide : Component
{
    /// <summary>How far the checkpoint may move before the way to it is searched again.</summary>
    public const float TargetMoved = 0.5f;

    public StreetPlan? plan;

    private StreetRoute? _route;

    /// <summary>The way now, or null before the plan is given.</summary>
    public StreetRoute? Route => _route;

    /// <summary>The checkpoint the way leads to; null when there is none (free roam, or the level is over).</summary>
    public SceneObject? Target { get; private set; }

    /// <summary>True while a way to a checkpoint is known.</summary>
    public bool HasRoute => Target != null && _route is { Exists: true };

    /// <summary>The length of the way still to drive, in metres (0 without a way).</summary>
    public float Distance => HasRoute ? _route!.RemainingLength : 0f;

    protected override void OnStarted()
    {
        if (plan != null)
        {
            _route = new StreetRoute(plan);
        }
    }

    protected override void OnFrame()
    {
        var car = Engine.Vehicles.PlayerVehicle;
        var target = Scene!.FindWithTag(CheckpointTrigger.PointerTag);
        if (_route == null || car == null || target == null)
        {
            Target = null;
            return;
        }
        var at = target.Transform.Position;
        var position = car.Position;
        if (!ReferenceEquals(target, Target) || !_route.Exists || Vector3.DistanceSquared(at, _route.Target) > TargetMoved * TargetMoved || !_route.Follow(position))
        {
            _route.Find(position, at);
        }
        Target = target;
    }
}
