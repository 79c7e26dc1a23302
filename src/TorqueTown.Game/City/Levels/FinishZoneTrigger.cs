using System.Collections;
using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Physics;

namespace TorqueTown.Game.City.Levels;

/// <summary>
/// A finish zone: it pulses between its bounds, and once something has entered it, it starts the
/// end-of-level count as soon as every wheel of the player's car stands inside its box.
/// </summary>
public sealed class FinishZoneTrigger : Component
{
    public float approachSpeed = 0.02f;
    public float growthBound = 2f;
    public float shrinkBound = 0.5f;

    public float currentRatio = 1f;
    public Routine? routine;
    public bool keepGoing = true;
    public Collider? thisCollider;
    public bool triggeredCheck;
    public LevelEnd? els;

    private bool _pulseStarted;

    protected override void OnCreated()
    {
        thisCollider = GetComponent<Collider>();
        els = Scene!.FindFirst<LevelEnd>();
    }

    protected override void OnActivated()
    {
        // The pulse starts once, with the zone's first activation; a routine needs a live object.
        if (!_pulseStarted)
        {
            _pulseStarted = true;
            routine = StartRoutine(Pulse());
        }
    }

    protected override void OnTriggerEntered(Collider other)
    {
        triggeredCheck = true;
    }

    protected override void OnFrame()
    {
        if (!triggeredCheck || els == null || thisCollider == null)
        {
            return;
        }
        var car = Engine.Vehicles.PlayerVehicle;
        if (car == null)
        {
            return;
        }
        var box = thisCollider.WorldBounds;
        var wheels = car.Wheels;
        var inside = 0;
        for (var i = 0; i < wheels.Count; i++)
        {
            if (box.Contains(wheels[i].WorldPosition))
            {
                inside++;
            }
        }
        if (wheels.Count > 0 && inside == wheels.Count)
        {
            els.ResetCount();
            triggeredCheck = false;
        }
    }

    /// <summary>The pulse: grow to <see cref="growthBound"/>, shrink to <see cref="shrinkBound"/>, one step a frame.</summary>
    public IEnumerator Pulse()
    {
        while (keepGoing)
        {
            var moved = false;
            while (currentRatio != growthBound)
            {
                Step(growthBound);
                moved = true;
                yield return Wait.EndOfFrame;
            }
            while (currentRatio != shrinkBound)
            {
                Step(shrinkBound);
                moved = true;
                yield return Wait.EndOfFrame;
            }
            if (!moved)
            {
                // Equal bounds: nothing to animate, but the routine must still give the frame back.
                yield return Wait.EndOfFrame;
            }
        }
    }

    private void Step(float target)
    {
        var delta = target - currentRatio;
        currentRatio = MathF.Abs(delta) <= approachSpeed ? target : currentRatio + MathF.CopySign(approachSpeed, delta);
        Transform.LocalScale = new Vector3(currentRatio, currentRatio, currentRatio);
    }
}
