namespace TorqueTown.Platform.Core;

/// <summary>
/// Delivers component hooks and keeps the per-frame lists of components that override them.
/// Lists tolerate changes while they are walked: additions wait for the next walk, removals
/// are skipped at once and swept out afterwards.
/// </summary>
internal sealed class Lifecycle
{
    private readonly Engine _engine;
    internal readonly HookList Frame = new(1);
    internal readonly HookList LateFrame = new(2);
    internal readonly HookList PhysicsStep = new(4);
    internal readonly HookList Gui = new(8);
    internal readonly HookList Triggers = new(16);
    private readonly List<Component> _pendingStarts = new();
    private readonly List<SceneObject> _pendingDestroy = new();

    public Lifecycle(Engine engine)
    {
        _engine = engine;
    }

    /// <summary>Brings a component of a live, active object to life: created, activated, start queued.</summary>
    public void Awaken(Component c)
    {
        if (c._life == ComponentLife.Destroyed || c._registered || !c.Enabled || !c.SceneObject.IsLive)
        {
            return;
        }
        if (c._life == ComponentLife.New)
        {
            c._life = ComponentLife.Created;
            Guard(c, "OnCreated", static x => x.OnCreated());
            if (!c.SceneObject.IsLive || !c.Enabled || c._life == ComponentLife.Destroyed)
            {
                return;
            }
        }
        c._registered = true;
        var hooks = c.Hooks;
        if ((hooks & HookMask.Frame) != 0)
        {
            Frame.Add(c);
        }
        if ((hooks & HookMask.LateFrame) != 0)
        {
            LateFrame.Add(c);
        }
        if ((hooks & HookMask.PhysicsStep) != 0)
        {
            PhysicsStep.Add(c);
        }
        if ((hooks & HookMask.Gui) != 0)
        {
            Gui.Add(c);
        }
        if ((hooks & HookMask.Trigger) != 0)
        {
            Triggers.Add(c);
        }
        if (c._life == ComponentLife.Created && !c._startQueued)
        {
            c._startQueued = true;
            _pendingStarts.Add(c);
        }
        _engine.Registry.Register(c);
        Guard(c, "OnActivated", static x => x.OnActivated());
    }

    public void Deactivate(Component c)
    {
        if (!c._registered)
        {
            return;
        }
        c._registered = false;
        Frame.MarkDirty();
        LateFrame.MarkDirty();
        PhysicsStep.MarkDirty();
        Gui.MarkDirty();
        Triggers.MarkDirty();
        _engine.Registry.Unregister(c);
        _engine.Routines.StopAllOf(c);
        Guard(c, "OnDeactivated", static x => x.OnDeactivated());
    }

    /// <summary>Called when an object became active in its hierarchy: wakes it and its active descendants, parents first.</summary>
    public void ActivateSubtree(SceneObject obj)
    {
        obj.SetActiveInHierarchyRaw(obj.ActiveSelf && (obj.Parent?.ActiveInHierarchy ?? true));
        if (!obj.ActiveInHierarchy || obj.IsDestroyed)
        {
            return;
        }
        var list = obj._components;
        for (var i = 0; i < list.Count; i++)
        {
            if (!obj.ActiveInHierarchy)
            {
                return;
            }
            Awaken(list[i]);
        }
        var children = obj.Transform._children;
        for (var i = 0; i < children.Count; i++)
        {
            if (!obj.ActiveInHierarchy)
            {
                return;
            }
            var child = children[i].SceneObject;
            if (child.ActiveSelf)
            {
                ActivateSubtree(child);
            }
        }
    }

    public void DeactivateSubtree(SceneObject obj)
    {
        obj.SetActiveInHierarchyRaw(false);
        var list = obj._components;
        for (var i = 0; i < list.Count; i++)
        {
            Deactivate(list[i]);
        }
        var children = obj.Transform._children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child.ActiveInHierarchy)
            {
                DeactivateSubtree(child);
            }
        }
    }

    /// <summary>How many times one frame's start step takes up components that earlier starts created.</summary>
    public const int StartPasses = 4;

    /// <summary>
    /// Step 2 of a frame: OnStarted for components activated since the last frame. Components that a start
    /// creates (a spawner's car and its paint) start in the same frame, so nothing is drawn before it has
    /// started; a chain of starts longer than <see cref="StartPasses"/> goes on in the next frame.
    /// </summary>
    public void RunStarts()
    {
        for (var pass = 0; pass < StartPasses && _pendingStarts.Count > 0; pass++)
        {
            var count = _pendingStarts.Count;
            for (var i = 0; i < count; i++)
            {
                var c = _pendingStarts[i];
                c._startQueued = false;
                if (c._life != ComponentLife.Created || !c._registered)
                {
                    continue;
                }
                c._life = ComponentLife.Started;
                Guard(c, "OnStarted", static x => x.OnStarted());
            }
            _pendingStarts.RemoveRange(0, count);
        }
    }

    public void QueueDestroy(SceneObject obj)
    {
        if (obj.PendingDestroy || obj.IsDestroyed)
        {
            return;
        }
        obj.PendingDestroy = true;
        _pendingDestroy.Add(obj);
    }

    public void RunDestroys()
    {
        for (var i = 0; i < _pendingDestroy.Count; i++)
        {
            DestroyNow(_pendingDestroy[i]);
        }
        _pendingDestroy.Clear();
    }

    /// <summary>Deactivates, notifies and detaches an object and its descendants.</summary>
    public void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        if (obj.ActiveInHierarchy && obj.Scene != null && obj.Scene.IsLive)
        {
            DeactivateSubtree(obj);
        }
        obj.DetachFromParentList();
        MarkDestroyed(obj);
    }

    private void MarkDestroyed(SceneObject obj)
    {
        obj.IsDestroyed = true;
        foreach (var c in obj._components)
        {
            var wasAlive = c._life is ComponentLife.Created or ComponentLife.Started;
            c._life = ComponentLife.Destroyed;
            if (wasAlive)
            {
                Guard(c, "OnDestroyed", static x => x.OnDestroyed());
            }
        }
        foreach (var child in obj.Transform._children)
        {
            MarkDestroyed(child.SceneObject);
        }
    }

    public void ClearPending()
    {
        _pendingStarts.Clear();
        _pendingDestroy.Clear();
    }

    /// <summary>
    /// Runs a hook; an exception in one component is logged with its object and does not stop the
    /// frame, as a fault in one behaviour must not take down the game.
    /// </summary>
    public void Guard(Component c, string hook, Action<Component> call)
    {
        if (_engine.RethrowComponentErrors)
        {
            call(c);
            return;
        }
        try
        {
            call(c);
        }
        catch (Exception ex)
        {
            _engine.Log.Error($"{c.GetType().Name}.{hook} on {c.SceneObject.Name}: {ex}");
        }
    }
}

/// <summary>Components that override one hook, in activation order.</summary>
internal sealed class HookList
{
    private readonly List<Component> _items = new();
    private readonly int _bit;
    private readonly Predicate<Component> _sweep;
    private bool _dirty;

    public HookList(int bit)
    {
        _bit = bit;
        _sweep = c =>
        {
            if (c._registered)
            {
                return false;
            }
            c._listMask &= ~_bit;
            return true;
        };
    }

    public int Count => _items.Count;

    public Component this[int index] => _items[index];

    public void Add(Component c)
    {
        if ((c._listMask & _bit) != 0)
        {
            return;
        }
        c._listMask |= _bit;
        _items.Add(c);
    }

    public void MarkDirty() => _dirty = true;

    public void Sweep()
    {
        if (!_dirty)
        {
            return;
        }
        _dirty = false;
        _items.RemoveAll(_sweep);
    }
}
