namespace TorqueTown.Platform.Core;

/// <summary>The scene list, the active scene and scene changes (which take effect at the end of a frame).</summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly List<SceneDefinition> _list = new();
    private int _pending = -1;

    internal SceneManager(Engine engine)
    {
        _engine = engine;
    }

    public Scene? ActiveScene { get; private set; }

    /// <summary>Name of the active scene, or the empty text before the first scene.</summary>
    public string ActiveSceneName => ActiveScene?.Name ?? "";

    public int Count => _list.Count;

    public string NameAt(int index) => _list[index].Name;

    public IEnumerable<string> Names => _list.Select(d => d.Name);

    /// <summary>True while a scene change is requested and not yet done.</summary>
    public bool IsChangePending => _pending >= 0;

    /// <summary>Raised after a scene became active (its objects awake, before their first frame).</summary>
    public event Action<Scene>? SceneActivated;

    /// <summary>Adds a scene to the end of the scene list.</summary>
    public void Register(SceneDefinition definition)
    {
        if (IndexOf(definition.Name) >= 0)
        {
            throw new InvalidOperationException($"The scene {definition.Name} is registered twice.");
        }
        _list.Add(definition);
    }

    public int IndexOf(string name)
    {
        for (var i = 0; i < _list.Count; i++)
        {
            if (_list[i].Name == name)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Asks for a change to the named scene at the end of this frame; an unknown name is logged and ignored.</summary>
    public bool Load(string name)
    {
        var index = IndexOf(name);
        if (index < 0)
        {
            _engine.Log.Error($"There is no scene named \"{name}\" in the scene list.");
            return false;
        }
        _pending = index;
        return true;
    }

    public bool Load(int index)
    {
        if (index < 0 || index >= _list.Count)
        {
            _engine.Log.Error($"There is no scene at index {index} of the scene list.");
            return false;
        }
        _pending = index;
        return true;
    }

    /// <summary>Makes the scene active now, outside a frame (start-up and tests).</summary>
    public Scene LoadNow(string name)
    {
        if (!Load(name))
        {
            throw new ArgumentException($"Unknown scene {name}", nameof(name));
        }
        ProcessPending();
        return ActiveScene!;
    }

    internal void ProcessPending()
    {
        if (_pending < 0)
        {
            return;
        }
        var index = _pending;
        _pending = -1;
        var scene = CreateScene(index);
        var build = _list[index].BuildInSteps(scene);
        while (build.MoveNext())
        {
        }
        Activate(scene);
    }

    /// <summary>An empty, not yet running scene for the definition at <paramref name="index"/>.</summary>
    public Scene CreateScene(int index) => new(_engine, _list[index].Name, index);

    public IEnumerator<float> BuildInSteps(Scene scene) => _list[scene.BuildIndex].BuildInSteps(scene);

    /// <summary>Ends the active scene and makes <paramref name="scene"/> the running one.</summary>
    public void Activate(Scene scene)
    {
        _engine.Preferences.Flush();
        Unload();
        ActiveScene = scene;
        scene.IsLive = true;
        var roots = scene._roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var root = roots[i].SceneObject;
            if (root.ActiveInHierarchy && !root.IsDestroyed)
            {
                _engine.Lifecycle.ActivateSubtree(root);
            }
        }
        _engine.Log.Info($"Scene \"{scene.Name}\" started.");
        SceneActivated?.Invoke(scene);
    }

    /// <summary>Destroys a scene that was built but never ran (a replaced load).</summary>
    public void Discard(Scene scene)
    {
        if (scene == ActiveScene)
        {
            return;
        }
        scene.IsUnloaded = true;
        for (var i = scene._roots.Count - 1; i >= 0; i--)
        {
            _engine.Lifecycle.DestroyNow(scene._roots[i].SceneObject);
        }
    }

    private void Unload()
    {
        var old = ActiveScene;
        if (old == null)
        {
            return;
        }
        ActiveScene = null;
        for (var i = old._roots.Count - 1; i >= 0; i--)
        {
            _engine.Lifecycle.DestroyNow(old._roots[i].SceneObject);
        }
        old.IsLive = false;
        old.IsUnloaded = true;
        _engine.Routines.StopAll();
        _engine.Lifecycle.ClearPending();
        _engine.Registry.Clear();
    }
}
