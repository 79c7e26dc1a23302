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
    /// the clip ends with an event calling <see cref="AnimationStop"/>.
    /// </summary>
    public string introTrigger = "Intro";

    protected override void OnStarted()
    {
        chaseCamera?.SetActive(false);
        drivingCanvas?.SetActive(false);
        GetComponent<Animator>()?.SetTrigger(introTrigger);
    }

    /// <summary>Hands over to the chase camera and the driving interface; called by the intro animation when it ends.</summary>
    public void AnimationStop()
    {
        chaseCamera?.SetActive(true);
        drivingCanvas?.SetActive(true);
        SceneObject.SetActive(false);
    }
}
