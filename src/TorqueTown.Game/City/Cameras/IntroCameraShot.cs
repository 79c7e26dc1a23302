using TorqueTown.Platform.Animation;
using TorqueTown.Platform.Core;

namespace TorqueTown.Game.City.Cameras;

/// <summary>
/// The intro camera shot of a driving scene: while it runs, the chase camera and the on-screen
/// driving interface are off; when the shot's animation ends (<see cref="AnimationStop"/>) they
/// come back and the intro camera object is hidden for good.
/// </summary>
public sealed class IntroCameraShot : Component
{
    /// <summary>Scene object of the chase camera.</summary>
    public SceneObject? chaseCamera;

    /// <summary>Scene object of the on-screen driving interface.</summary>
    public SceneObject? drivingCanvas;

    /// <summary>
    /// The trigger that starts the intro clip when an <see cref="Animator"/> sits on this object;
    /// the animator's end of that clip calls <see cref="AnimationStop"/>.
    /// </summary>
    public string introTrigger = "Intro";

    private Animator? _animator;
    private Action<string>? _onClipEnded;

    protected override void OnStarted()
    {
        chaseCamera?.SetActive(false);
        drivingCanvas?.SetActive(false);
        _animator = GetComponent<Animator>();
        if (_animator != null)
        {
            _onClipEnded ??= ClipEnded;
            _animator.ClipEnded += _onClipEnded;
            _animator.SetTrigger(introTrigger);
        }
    }

    protected override void OnDestroyed()
    {
        if (_animator != null && _onClipEnded != null)
        {
            _animator.ClipEnded -= _onClipEnded;
        }
        _animator = null;
    }

    private void ClipEnded(string clip)
    {
        if (_animator != null && _animator.Transitions.TryGetValue(introTrigger, out var intro) && intro.Name == clip)
        {
            AnimationStop();
        }
    }

    /// <summary>Hands over to the chase camera and the driving interface; called by the intro animation when it ends.</summary>
    public void AnimationStop()
    {
        chaseCamera?.SetActive(true);
        drivingCanvas?.SetActive(true);
        SceneObject.SetActive(false);
    }
}
