using System.Collections;
using System.Reflection;
using TorqueTown.Platform.Gui;
using TorqueTown.Platform.Physics;

namespace TorqueTown.Platform.Core;

/// <summary>
/// A behaviour attached to a scene object. Its hooks are virtual methods that the frame loop calls
/// only when a class overrides them; an inactive object's components receive none.
/// Public fields are the settings filled in the scene or template; copies of a template copy them.
/// </summary>
public abstract class Component
{
    internal ComponentLife _life;
    internal int _listMask;
    internal bool _registered;
    internal bool _startQueued;
    private bool _enabled = true;

    /// <summary>Active, enabled and started: only then does it receive the per-frame hooks (never a frame before its start).</summary>
    internal bool Running => _registered && _life == ComponentLife.Started;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    /// <summary>The scene the object lives in; null for templates held by the assets.</summary>
    public Scene? Scene => SceneObject.Scene;

    /// <summary>The engine that runs this component's scene.</summary>
    public Engine Engine => SceneObject.Scene?.Engine ?? throw new InvalidOperationException($"{GetType().Name} on {SceneObject.Name} is not in a running scene.");

    public string Name => SceneObject.Name;

    public string Tag => SceneObject.Tag;

    /// <summary>Turning a component off delivers <see cref="OnDeactivated"/>; on again, <see cref="OnActivated"/>.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            SceneObject?.ComponentEnabledChanged(this);
        }
    }

    /// <summary>True while the component is enabled and its object is active in a running scene.</summary>
    public bool IsActiveAndEnabled => _registered;

    public bool IsDestroyed => _life == ComponentLife.Destroyed;

    internal HookMask Hooks => HookTable.For(GetType());

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Starts a timed routine owned by this component; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && Scene != null)
        {
            Engine.Routines.Stop(routine);
        }
    }

    public void StopAllRoutines()
    {
        if (Scene != null)
        {
            Engine.Routines.StopAllOf(this);
        }
    }

    /// <summary>Called once when the component comes to life in a running scene (or at its object's first activation).</summary>
    protected internal virtual void OnCreated() { }

    /// <summary>Called once at the first activation, before the object's first frame step.</summary>
    protected internal virtual void OnStarted() { }

    protected internal virtual void OnActivated() { }

    protected internal virtual void OnDeactivated() { }

    protected internal virtual void OnFrame() { }

    protected internal virtual void OnPhysicsStep() { }

    protected internal virtual void OnLateFrame() { }

    protected internal virtual void OnGui(GuiEvent e) { }

    protected internal virtual void OnTriggerEntered(Collider other) { }

    protected internal virtual void OnTriggerExited(Collider other) { }

    protected internal virtual void OnDestroyed() { }

    /// <summary>Copy of this component for a copy of its template; the engine remaps its references afterwards.</summary>
    internal Component CloneRaw()
    {
        var copy = (Component)MemberwiseClone();
        copy._life = ComponentLife.New;
        copy._listMask = 0;
        copy._registered = false;
        copy._startQueued = false;
        copy.OnCopied();
        return copy;
    }

    /// <summary>Lets a copy drop what belongs to the original alone (made at run time, never copied with a template).</summary>
    internal virtual void OnCopied()
    {
    }
}

internal enum ComponentLife
{
    New,
    Created,
    Started,
    Destroyed,
}

[Flags]
internal enum HookMask
{
    None = 0,
    Frame = 1,
    LateFrame = 2,
    PhysicsStep = 4,
    Gui = 8,
    Created = 16,
    Started = 32,
    Activated = 64,
    Deactivated = 128,
    Destroyed = 256,
    Trigger = 512,
}

/// <summary>Which hooks a component class overrides, found once per class.</summary>
internal static class HookTable
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, HookMask> Cache = new();

    public static HookMask For(Type type) => Cache.GetOrAdd(type, Compute);

    private static HookMask Compute(Type type)
    {
        var mask = HookMask.None;
        void Check(string name, HookMask bit)
        {
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            if (m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component))
            {
                mask |= bit;
            }
        }
        Check(nameof(Component.OnFrame), HookMask.Frame);
        Check(nameof(Component.OnLateFrame), HookMask.LateFrame);
        Check(nameof(Component.OnPhysicsStep), HookMask.PhysicsStep);
        Check(nameof(Component.OnGui), HookMask.Gui);
        Check(nameof(Component.OnCreated), HookMask.Created);
        Check(nameof(Component.OnStarted), HookMask.Started);
        Check(nameof(Component.OnActivated), HookMask.Activated);
        Check(nameof(Component.OnDeactivated), HookMask.Deactivated);
        Check(nameof(Component.OnDestroyed), HookMask.Destroyed);
        Check(nameof(Component.OnTriggerEntered), HookMask.Trigger);
        Check(nameof(Component.OnTriggerExited), HookMask.Trigger);
        return mask;
    }
}
