/*
 * Keeps one list per kind of component and hands each out as a read-only view of the live list,
 * not a copy. Register and Unregister sort a component into its list by runtime type. Cameras and
 * canvases also have an order, which is restored lazily: adding one only clears a flag, and the
 * next read of the property sorts. MainCamera reads through Cameras, so it sees the sorted order.
 */
using TorqueTown.Platform.Physics;
using TorqueTown.Platform.Rendering;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Platform.Core;

/// <summary>Active components the engine's systems walk every frame: renderers, cameras, lights, canvases, colliders, ground shadows, effect batches.</summary>
public sealed class ComponentRegistry
{
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<MeshInstances> _instances = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<GroundShadow> _groundShadows = new();
    private readonly List<EffectBatch> _effects = new();
    /// <summary>
    /// An empty list counts as sorted, so both flags start true.
    /// </summary>
    private bool _camerasSorted = true;
    private bool _canvasesSorted = true;

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    /// <summary>The active instanced meshes (many copies of one mesh, drawn in one call).</summary>
    public IReadOnlyList<MeshInstances> Instances => _instances;

    public IReadOnlyList<Light> Lights => _lights;

    public IReadOnlyList<Collider> Colliders => _colliders;

    public IReadOnlyList<GroundShadow> GroundShadows => _groundShadows;

    /// <summary>The active batches of effect quads (marks, smoke, sparks, flames).</summary>
    public IReadOnlyList<EffectBatch> Effects => _effects;

    /// <summary>
    /// Ascending by Depth. The sort runs in place, so a read after a camera was added can reorder
    /// the list that earlier callers still hold.
    /// </summary>
    public IReadOnlyList<Camera> Cameras
    {
        get
        {
            if (!_camerasSorted)
            {
                _cameras.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
                _camerasSorted = true;
            }
            return _cameras;
        }
    }

    /// <summary>
    /// Ascending by SortOrder: canvases added with orders 5, 0, 5 come out as 0, 5, 5, the earlier
    /// 5 first. List.Sort does not promise that for ties, hence OrderBy. The result is copied back
    /// into the same list, so views already handed out stay current.
    /// </summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            if (!_canvasesSorted)
            {
                // Stable: equal sort orders keep their activation order.
                var ordered = _canvases.OrderBy(c => c.SortOrder).ToList();
                _canvases.Clear();
                _canvases.AddRange(ordered);
                _canvasesSorted = true;
            }
            return _canvases;
        }
    }

    /// <summary>The active screen camera tagged "MainCamera", else the first active screen camera (picture cameras are never the main one).</summary>
    public Camera? MainCamera
    {
        get
        {
            var cameras = Cameras;
            Camera? first = null;
            for (var i = 0; i < cameras.Count; i++)
            {
                var camera = cameras[i];
                if (camera.Target != null)
                {
                    continue;
                }
                // A tagged camera wins even when an untagged one has a lower depth; among several
                // tagged ones the lowest depth wins.
                if (camera.SceneObject.Tag == Camera.MainCameraTag)
                {
                    return camera;
                }
                // Keeps only the first candidate, the lowest in depth, and gives null when every
                // camera has a target or there are none.
                first ??= camera;
            }
            return first;
        }
    }

    /// <summary>
    /// Adds without looking for duplicates, so each call needs its own Unregister. Components of
    /// other types match no case and are ignored.
    /// </summary>
    internal void Register(Component c)
    {
        switch (c)
        {
            case MeshRenderer r:
                _renderers.Add(r);
                break;
            case MeshInstances m:
                _instances.Add(m);
                break;
            case Camera cam:
                _cameras.Add(cam);
                _camerasSorted = false;
                break;
            case Light l:
                _lights.Add(l);
                break;
            case Canvas cv:
                _canvases.Add(cv);
                _canvasesSorted = false;
                break;
            case Collider col:
                _colliders.Add(col);
                break;
            case GroundShadow g:
                _groundShadows.Add(g);
                break;
            case EffectBatch e:
                _effects.Add(e);
                break;
        }
    }

    /// <summary>
    /// Remove keeps the order of the remaining items, so the sorted flags need no change here. A
    /// component that is not listed is passed over silently.
    /// </summary>
    internal void Unregister(Component c)
    {
        switch (c)
        {
            case MeshRenderer r:
                _renderers.Remove(r);
                break;
            case MeshInstances m:
                _instances.Remove(m);
                break;
            case Camera cam:
                _cameras.Remove(cam);
                break;
            case Light l:
                _lights.Remove(l);
                break;
            case Canvas cv:
                _canvases.Remove(cv);
                break;
            case Collider col:
                _colliders.Remove(col);
                break;
            case GroundShadow g:
                _groundShadows.Remove(g);
                break;
            case EffectBatch e:
                _effects.Remove(e);
                break;
        }
    }

    /// <summary>
    /// Needed when a SortOrder changes on a listed canvas, since the list is otherwise re-sorted
    /// only after an addition.
    /// </summary>
    internal void CanvasOrderChanged() => _canvasesSorted = false;

    /// <summary>
    /// The sorted flags can stay as they are: an empty list is in order either way, and the next
    /// camera or canvas added clears its flag.
    /// </summary>
    internal void Clear()
    {
        _renderers.Clear();
        _instances.Clear();
        _cameras.Clear();
        _lights.Clear();
        _canvases.Clear();
        _colliders.Clear();
        _groundShadows.Clear();
        _effects.Clear();
    }
}
