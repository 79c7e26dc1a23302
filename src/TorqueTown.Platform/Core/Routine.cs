/*
 * Runs timed routines written as enumerators. RoutineRunner.Start runs a body at once up to its
 * first wait; Advance turns each yielded value into a wait kind, with its data stored on the
 * Routine, and RunFrameWaits or RunEndOfFrameWaits later resumes those that are due. Stop and
 * StopAllOf only mark a routine done, and the sweep that ends each pass drops it from the list, so
 * indexes hold while the list is walked.
 */
using System.Collections;

namespace TorqueTown.Platform.Core;

/// <summary>A running timed routine; it ends when its enumerator ends or when stopped.</summary>
public sealed class Routine : IAsyncOperation
{
    internal readonly Component Owner;

    /// <summary>The enumerator running now; the ones it was nested in wait in <see cref="_outer"/> (made only when a routine nests one).</summary>
    internal IEnumerator? Top;
    private Stack<IEnumerator>? _outer;
    /// <summary>
    /// Decides which of the fields below counts; the others may still hold values from an earlier
    /// wait.
    /// </summary>
    internal WaitKind Kind;
    internal int ResumeFrame;
    internal double ResumeTime;
    internal Func<bool>? Condition;
    internal IAsyncOperation? Operation;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Top = body;
    }

    /// <summary>
    /// The current enumerator is set aside until the nested one ends, then Pop brings it back.
    /// </summary>
    internal void Push(IEnumerator nested)
    {
        (_outer ??= new Stack<IEnumerator>()).Push(Top!);
        Top = nested;
    }

    /// <summary>Back to the enumerator the finished one was nested in; false when the routine has none left.</summary>
    internal bool Pop()
    {
        Top = _outer is { Count: > 0 } ? _outer.Pop() : null;
        return Top != null;
    }

    public bool IsDone { get; internal set; }

    public float Progress => IsDone ? 1 : 0;
}

internal enum WaitKind
{
    NextFrame,
    EndOfFrame,
    Seconds,
    Until,
    Operation,
}

/// <summary>Runs the timed routines of the running scene.</summary>
internal sealed class RoutineRunner
{
    private readonly Engine _engine;
    private readonly List<Routine> _running = new();
    private bool _dirty;

    public RoutineRunner(Engine engine)
    {
        _engine = engine;
    }

    public int Count => _running.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        // Deactivating a component stops its routines, so one may not begin while its owner is
        // inactive.
        if (!owner.IsActiveAndEnabled)
        {
            throw new InvalidOperationException($"Cannot start a routine on {owner.SceneObject.Name}: the object is not active.");
        }
        var routine = new Routine(owner, body);
        // Listed before its first step, so a body that deactivates its own owner is found by
        // StopAllOf.
        _running.Add(routine);
        Advance(routine);
        return routine;
    }

    public void Stop(Routine routine)
    {
        if (!routine.IsDone)
        {
            routine.IsDone = true;
            _dirty = true;
        }
    }

    public void StopAllOf(Component owner)
    {
        for (var i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.Owner == owner && !r.IsDone)
            {
                r.IsDone = true;
                _dirty = true;
            }
        }
    }

    public void StopAll()
    {
        // Marked done before the list is emptied, so code holding a Routine sees it as finished.
        foreach (var r in _running)
        {
            r.IsDone = true;
        }
        _running.Clear();
    }

    /// <summary>Resumes routines waiting for the next frame, for seconds, for a condition or an operation.</summary>
    public void RunFrameWaits()
    {
        // The count is taken once: a routine started during this walk has already run to its first
        // wait and is left for a later pass.
        var count = _running.Count;
        var frame = _engine.Clock.FrameCount;
        var time = _engine.Clock.TimeAsDouble;
        for (var i = 0; i < count; i++)
        {
            var r = _running[i];
            if (r.IsDone)
            {
                continue;
            }
            // The small tolerance absorbs rounding in the clock: ten steps of 0.1 add up to
            // 0.9999999999999999, which still ends a wait for 1. End-of-frame waits are never due
            // here.
            var due = r.Kind switch
            {
                WaitKind.NextFrame => frame >= r.ResumeFrame,
                WaitKind.Seconds => time >= r.ResumeTime - 1e-9,
                WaitKind.Until => SafeCondition(r),
                WaitKind.Operation => r.Operation!.IsDone,
                _ => false,
            };
            if (due)
            {
                Advance(r);
            }
        }
        Sweep();
    }

    public void RunEndOfFrameWaits()
    {
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _running[i];
            if (!r.IsDone && r.Kind == WaitKind.EndOfFrame)
            {
                Advance(r);
            }
        }
        Sweep();
    }

    private bool SafeCondition(Routine r)
    {
        try
        {
            return r.Condition!();
        }
        catch (Exception ex)
        {
            _engine.Log.Error($"A routine of {r.Owner.GetType().Name} on {r.Owner.SceneObject.Name} failed in its wait condition: {ex.Message}");
            // Stopping it and returning false means a throwing condition is logged once and not
            // polled again.
            Stop(r);
            return false;
        }
    }

    private void Sweep()
    {
        if (_dirty)
        {
            _dirty = false;
            _running.RemoveAll(static r => r.IsDone);
        }
    }

    private void Advance(Routine r)
    {
        // Loops so that entering or leaving a nested enumerator costs no frame; only a wait, an
        // end, a stop or an error leaves.
        while (!r.IsDone)
        {
            var top = r.Top!;
            bool moved;
            if (_engine.RethrowComponentErrors)
            {
                moved = top.MoveNext();
            }
            else
            {
                try
                {
                    moved = top.MoveNext();
                }
                catch (Exception ex)
                {
                    _engine.Log.Error($"A routine of {r.Owner.GetType().Name} on {r.Owner.SceneObject.Name} failed: {ex}");
                    Stop(r);
                    return;
                }
            }
            // The step just run may have stopped this routine, in which case what it yielded is
            // ignored.
            if (r.IsDone)
            {
                return;
            }
            if (!moved)
            {
                if (!r.Pop())
                {
                    r.IsDone = true;
                    _dirty = true;
                    return;
                }
                continue;
            }
            var yielded = top.Current;
            switch (yielded)
            {
                case null:
                    r.Kind = WaitKind.NextFrame;
                    // Yielded in frame 10, it is due from frame 11, so a further pass within frame
                    // 10 would not resume it.
                    r.ResumeFrame = _engine.Clock.FrameCount + 1;
                    return;
                case Wait.EndOfFrameWait:
                    r.Kind = WaitKind.EndOfFrame;
                    return;
                case WaitSeconds s:
                    r.Kind = WaitKind.Seconds;
                    r.ResumeTime = _engine.Clock.TimeAsDouble + s.Seconds;
                    return;
                case WaitUntil u:
                    r.Kind = WaitKind.Until;
                    r.Condition = u.Condition;
                    return;
                // A Routine is itself an IAsyncOperation, so yielding one waits until it finishes
                // or is stopped. This case precedes IEnumerator, so an object that is both is
                // waited on, not stepped.
                case IAsyncOperation op:
                    r.Kind = WaitKind.Operation;
                    r.Operation = op;
                    return;
                case IEnumerator nested:
                    r.Push(nested);
                    continue;
                // Any other yielded value, such as a number, waits one frame just as null does.
                default:
                    r.Kind = WaitKind.NextFrame;
                    r.ResumeFrame = _engine.Clock.FrameCount + 1;
                    return;
            }
        }
    }
}
