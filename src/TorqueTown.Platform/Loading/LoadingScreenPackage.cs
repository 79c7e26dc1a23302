using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Loading;

/// <summary>
/// Loads a scene behind a loading scene, one per engine: the switch to the loading scene is
/// immediate (at the end of the frame of the request), the target is then built one step per
/// frame while the loading scene shows its progress, and it becomes the running scene by itself
/// when built. A second request replaces a load that is still running.
/// </summary>
public class LoadingScreenPackage
{
    private readonly Engine _engine;
    private Scene? _building;
    private IEnumerator<float>? _steps;
    private bool _built;
    private double _startedAt;
    private float _buildProgress;
    private bool _direct;

    public LoadingScreenPackage(Engine engine)
    {
        _engine = engine;
    }

    /// <summary>The scene last asked for.</summary>
    public string? LastTarget { get; private set; }

    /// <summary>True from a request until the target runs.</summary>
    public bool IsLoading => LastTarget != null && _steps != null;

    /// <summary>The shortest time the loading scene stays, in real seconds, so it reads as a screen and not a flicker.</summary>
    public float MinimumDisplaySeconds { get; set; } = 0.4f;

    /// <summary>Progress to show, 0 to 1: the build's progress, eased by the minimum display time.</summary>
    public float Progress
    {
        get
        {
            if (!IsLoading)
            {
                return 0f;
            }
            var shown = MinimumDisplaySeconds <= 0 || _direct ? 1f : (float)((_engine.Clock.RealTimeAsDouble - _startedAt) / MinimumDisplaySeconds);
            return Math.Clamp(Math.Min(_buildProgress, shown), 0f, 1f);
        }
    }

    /// <summary>Switches to <paramref name="loadingScene"/> and builds <paramref name="target"/> behind it.</summary>
    public virtual void LoadScene(string target, string loadingScene = "LoadScreen", bool manualActivation = false)
    {
        var scenes = _engine.Scenes;
        var index = scenes.IndexOf(target);
        if (index < 0)
        {
            _engine.Log.Error($"Cannot load \"{target}\": there is no such scene in the scene list.");
            return;
        }
        if (manualActivation)
        {
            _engine.Log.Warning("Manual activation is not supported; the scene starts as soon as it is loaded.");
        }
        Cancel();
        LastTarget = target;
        _startedAt = _engine.Clock.RealTimeAsDouble;
        _buildProgress = 0f;
        _built = false;
        _direct = false;
        _building = scenes.CreateScene(index);
        _steps = scenes.BuildInSteps(_building);
        if (scenes.IndexOf(loadingScene) < 0)
        {
            _engine.Log.Warning($"There is no loading scene \"{loadingScene}\"; loading \"{target}\" directly.");
            _direct = true;
        }
        else if (scenes.ActiveSceneName != loadingScene)
        {
            scenes.Load(loadingScene);
        }
    }

    private void Cancel()
    {
        if (_building != null)
        {
            _engine.Scenes.Discard(_building);
        }
        _building = null;
        _steps = null;
    }

    /// <summary>End of every frame, after any scene change: one build step, or the switch to the built scene.</summary>
    internal void EndOfFrame()
    {
        if (_steps == null || _engine.Scenes.IsChangePending)
        {
            return;
        }
        if (!_built)
        {
            try
            {
                if (_steps.MoveNext())
                {
                    _buildProgress = Math.Clamp(_steps.Current, 0f, 0.99f);
                    return;
                }
            }
            catch (Exception ex)
            {
                _engine.Log.Error($"Building \"{LastTarget}\" failed: {ex}");
                Cancel();
                LastTarget = null;
                return;
            }
            _built = true;
            _buildProgress = 1f;
        }
        if (Progress < 1f)
        {
            return;
        }
        var scene = _building!;
        _building = null;
        _steps = null;
        _engine.Scenes.Activate(scene);
    }
}
