using System.Reflection;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Platform.Core;

/// <summary>
/// An object of a scene or of a template: a name, a tag, a physics layer, its own active flag,
/// a transform and its components. Objects not in a running scene (templates, scenes still being
/// built) hold their components without calling any hook.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    internal readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;
    private int _layer;

    /// <summary>A free object (a template or a part of one): not in any scene.</summary>
    public SceneObject(string name, bool isUi = false)
    {
        Name = name;
        Transform = isUi ? new RectTransform(this) : new Transform(this);
    }

    public string Name { get; set; }

    public string Tag { get; set; } = Untagged;

    /// <summary>Physics layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is 0 to 31.");
            }
            _layer = value;
        }
    }

    public Transform Transform { get; }

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The scene this object belongs to, or null for a template.</summary>
    public Scene? Scene { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and every ancestor are active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public bool IsDestroyed { get; internal set; }

    internal bool PendingDestroy { get; set; }

    /// <summary>True when the object is in a running scene, active in its hierarchy, and not destroyed.</summary>
    public bool IsLive => !IsDestroyed && _activeInHierarchy && Scene != null && Scene.IsLive;

    public SceneObject? Parent => Transform.Parent?.SceneObject;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Root list of the scene when the object is at the top of a scene.</summary>
    internal List<Transform>? SiblingList => Transform.Parent == null ? Scene?._roots : null;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches a component instance; in a running scene it comes to life at once.</summary>
    public Component AddComponent(Component component)
    {
        if (component.SceneObject != null && component.SceneObject != this)
        {
            throw new InvalidOperationException("A component belongs to one object.");
        }
        component.SceneObject = this;
        _components.Add(component);
        if (IsLive)
        {
            Scene!.Engine.Lifecycle.Awaken(component);
        }
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && c._life != ComponentLife.Destroyed)
            {
                return t;
            }
        }
        return null;
    }

    public T RequireComponent<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"{Name} has no {typeof(T).Name}.");

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && c._life != ComponentLife.Destroyed)
            {
                into.Add(t);
            }
        }
    }

    /// <summary>The first component of the type on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }
        foreach (var child in Transform._children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
        {
            return;
        }
        GetComponents(into);
        foreach (var child in Transform._children)
        {
            child.SceneObject.GetComponentsInChildren(into, includeInactive);
        }
    }

    /// <summary>The descendant at a path of names ("Wheel Models/FL"), active or not.</summary>
    public SceneObject? Find(string path) => Transform.Find(path)?.SceneObject;

    /// <summary>Shows or hides the object; hooks follow at once when it is in a running scene.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }
        _activeSelf = active;
        RefreshActiveInHierarchy();
    }

    internal void RefreshActiveInHierarchy()
    {
        var parentActive = Transform.Parent?.SceneObject._activeInHierarchy ?? true;
        var now = parentActive && _activeSelf;
        if (now == _activeInHierarchy)
        {
            return;
        }
        var live = Scene != null && Scene.IsLive && !IsDestroyed;
        _activeInHierarchy = now;
        if (live)
        {
            if (now)
            {
                Scene!.Engine.Lifecycle.ActivateSubtree(this);
            }
            else
            {
                Scene!.Engine.Lifecycle.DeactivateSubtree(this);
            }
        }
        else
        {
            foreach (var child in Transform._children)
            {
                child.SceneObject.RefreshActiveInHierarchy();
            }
        }
    }

    internal void SetActiveInHierarchyRaw(bool value) => _activeInHierarchy = value;

    internal void ComponentEnabledChanged(Component component)
    {
        if (!IsLive)
        {
            return;
        }
        if (component.Enabled)
        {
            Scene!.Engine.Lifecycle.Awaken(component);
        }
        else
        {
            Scene!.Engine.Lifecycle.Deactivate(component);
        }
    }

    internal void DetachFromParentList()
    {
        if (Transform.Parent != null)
        {
            Transform.Parent._children.Remove(Transform);
        }
        else
        {
            Scene?._roots.Remove(Transform);
        }
    }

    internal void AttachToParentList(Transform? parent)
    {
        if (parent != null)
        {
            if (parent.SceneObject.Scene != Scene)
            {
                MoveToScene(parent.SceneObject.Scene);
            }
            parent._children.Add(Transform);
        }
        else
        {
            Scene?._roots.Add(Transform);
        }
    }

    private void MoveToScene(Scene? scene)
    {
        Scene = scene;
        foreach (var child in Transform._children)
        {
            child.SceneObject.MoveToScene(scene);
        }
    }

    internal void ParentChanged() => RefreshActiveInHierarchy();

    /// <summary>Calls the operation named <paramref name="operation"/> on every component of this object that has it.</summary>
    public int Send(string operation, object? argument = null)
    {
        var calls = 0;
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            var method = MessageTable.Find(c.GetType(), operation, argument);
            if (method == null)
            {
                continue;
            }
            var parameters = method.GetParameters();
            method.Invoke(c, parameters.Length == 0 ? null : new[] { argument });
            calls++;
        }
        return calls;
    }

    public override string ToString() => Name;

    /// <summary>The path of names from the top of the scene, for messages and tools.</summary>
    public string Path
    {
        get
        {
            var parts = new Stack<string>();
            for (var t = Transform; t != null; t = t.Parent)
            {
                parts.Push(t.SceneObject.Name);
            }
            return string.Join('/', parts);
        }
    }
}

internal static class MessageTable
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string, bool), MethodInfo?> Cache = new();

    public static MethodInfo? Find(Type type, string name, object? argument) =>
        Cache.GetOrAdd((type, name, argument != null), static key =>
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            foreach (var m in key.Item1.GetMethods(flags))
            {
                if (m.Name != key.Item2)
                {
                    continue;
                }
                var count = m.GetParameters().Length;
                if (count == (key.Item3 ? 1 : 0))
                {
                    return m;
                }
            }
            foreach (var m in key.Item1.GetMethods(flags))
            {
                if (m.Name == key.Item2 && m.GetParameters().Length == 0)
                {
                    return m;
                }
            }
            return null;
        });
}
