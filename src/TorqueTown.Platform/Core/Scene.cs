using TorqueTown.Platform.Rendering;

namespace TorqueTown.Platform.Core;

/// <summary>
/// A scene: its top-level objects in order, its look (ambient light, fog, sky) and its place in
/// the scene list. Lookups see only active objects.
/// </summary>
public sealed class Scene
{
    internal readonly List<Transform> _roots = new();

    internal Scene(Engine engine, string name, int buildIndex)
    {
        Engine = engine;
        Name = name;
        BuildIndex = buildIndex;
    }

    public Engine Engine { get; }

    public string Name { get; }

    /// <summary>Index in the scene list.</summary>
    public int BuildIndex { get; }

    /// <summary>True once the scene runs: its objects receive hooks.</summary>
    public bool IsLive { get; internal set; }

    public bool IsUnloaded { get; internal set; }

    public SceneEnvironment Environment { get; } = new();

    public IReadOnlyList<Transform> Roots => _roots;

    /// <summary>Creates an object with a plain transform under <paramref name="parent"/> (or at the top).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null) => Add(new SceneObject(name), parent, keepWorldPlacement: false);

    /// <summary>Creates a user-interface object with a rectangle transform.</summary>
    public SceneObject CreateUiObject(string name, SceneObject? parent = null) => Add(new SceneObject(name, isUi: true), parent, keepWorldPlacement: false);

    /// <summary>Puts a free object tree into this scene under <paramref name="parent"/>; in a running scene it comes to life at once.</summary>
    public SceneObject Add(SceneObject obj, SceneObject? parent = null, bool keepWorldPlacement = false)
    {
        if (obj.Scene != null)
        {
            throw new InvalidOperationException($"{obj.Name} is already in a scene.");
        }
        if (parent != null && parent.Scene != this)
        {
            throw new InvalidOperationException($"{parent.Name} is not in the scene {Name}.");
        }
        var worldPos = obj.Transform.LocalPosition;
        var worldRot = obj.Transform.LocalRotation;
        SetScene(obj, this);
        obj.Transform.SetParentRaw(parent?.Transform);
        if (parent == null)
        {
            _roots.Add(obj.Transform);
        }
        else
        {
            parent.Transform._children.Add(obj.Transform);
        }
        if (keepWorldPlacement && parent != null)
        {
            obj.Transform.Position = worldPos;
            obj.Transform.Rotation = worldRot;
        }
        var parentActive = parent?.ActiveInHierarchy ?? true;
        SetHierarchyFlags(obj, parentActive);
        if (IsLive && obj.ActiveInHierarchy)
        {
            Engine.Lifecycle.ActivateSubtree(obj);
        }
        return obj;
    }

    private static void SetScene(SceneObject obj, Scene scene)
    {
        obj.Scene = scene;
        foreach (var child in obj.Transform._children)
        {
            SetScene(child.SceneObject, scene);
        }
    }

    private static void SetHierarchyFlags(SceneObject obj, bool parentActive)
    {
        var active = parentActive && obj.ActiveSelf;
        obj.SetActiveInHierarchyRaw(active);
        foreach (var child in obj.Transform._children)
        {
            SetHierarchyFlags(child.SceneObject, active);
        }
    }

    /// <summary>
    /// A copy of a template under <paramref name="parent"/>. By default the template's own
    /// placement is taken relative to the parent; with <paramref name="keepWorldPlacement"/> it is
    /// taken as a world placement. References inside the template point into the copy.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, SceneObject? parent = null, bool keepWorldPlacement = false)
    {
        var copy = TemplateCopier.Copy(template);
        copy.SetActive(template.ActiveSelf);
        return Add(copy, parent, keepWorldPlacement);
    }

    /// <summary>Destroys the object and its descendants at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.Scene != this)
        {
            return;
        }
        if (!IsLive)
        {
            Engine.Lifecycle.DestroyNow(obj);
            return;
        }
        Engine.Lifecycle.QueueDestroy(obj);
    }

    /// <summary>The first active object with this name (depth first), or, for a path "A/B/C", the object at that path.</summary>
    public SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            return FindPath(nameOrPath);
        }
        foreach (var root in _roots)
        {
            var found = FindByName(root, nameOrPath);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>The active object at a path of names from the top of the scene.</summary>
    public SceneObject? FindPath(string path)
    {
        var span = path.AsSpan().TrimStart('/');
        var slash = span.IndexOf('/');
        var first = slash < 0 ? span : span[..slash];
        var rest = slash < 0 ? ReadOnlySpan<char>.Empty : span[(slash + 1)..];
        foreach (var root in _roots)
        {
            if (!root.SceneObject.ActiveInHierarchy || !first.SequenceEqual(root.SceneObject.Name))
            {
                continue;
            }
            var t = rest.Length == 0 ? root : root.Find(rest, includeInactive: false);
            if (t != null && t.SceneObject.ActiveInHierarchy)
            {
                return t.SceneObject;
            }
        }
        return null;
    }

    private static SceneObject? FindByName(Transform t, string name)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy)
        {
            return null;
        }
        if (obj.Name == name)
        {
            return obj;
        }
        foreach (var child in t._children)
        {
            var found = FindByName(child, name);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var root in _roots)
        {
            var found = FindByTag(root, tag);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    private static SceneObject? FindByTag(Transform t, string tag)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy)
        {
            return null;
        }
        if (obj.Tag == tag)
        {
            return obj;
        }
        foreach (var child in t._children)
        {
            var found = FindByTag(child, tag);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        FindAllWithTag(tag, list);
        return list;
    }

    public void FindAllWithTag(string tag, List<SceneObject> into)
    {
        foreach (var root in _roots)
        {
            CollectByTag(root, tag, into);
        }
    }

    private static void CollectByTag(Transform t, string tag, List<SceneObject> into)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy)
        {
            return;
        }
        if (obj.Tag == tag)
        {
            into.Add(obj);
        }
        foreach (var child in t._children)
        {
            CollectByTag(child, tag, into);
        }
    }

    /// <summary>The first component of the type on an active object, in scene order.</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (var root in _roots)
        {
            var found = root.SceneObject.GetComponentInChildren<T>(includeInactive: false);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Every object in scene order, active or not (tools and tests).</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<Transform>();
        for (var i = _roots.Count - 1; i >= 0; i--)
        {
            stack.Push(_roots[i]);
        }
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t.SceneObject;
            for (var i = t._children.Count - 1; i >= 0; i--)
            {
                stack.Push(t._children[i]);
            }
        }
    }
}
