using TorqueTown.Game.Progress;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Vehicles;

namespace TorqueTown.Game.City.Cameras;

/// <summary>On the chase camera: starts the city in the view the player last chose, and keeps each new choice.</summary>
public sealed class CameraViewKeeper : Component
{
    private ChaseCamera? _camera;
    private Action<ChaseView>? _store;

    protected override void OnStarted()
    {
        _camera = GetComponent<ChaseCamera>();
        if (_camera == null)
        {
            return;
        }
        var settings = Engine.Progress.Settings;
        _camera.View = settings.CameraView;
        _store = settings.SetCameraView;
        _camera.ViewChanged += _store;
    }

    protected override void OnDestroyed()
    {
        if (_camera != null && _store != null)
        {
            _camera.ViewChanged -= _store;
        }
    }
}
