using System.Collections;
using TorqueTown.Game.Content.Wheels;
using TorqueTown.Game.Garage.Wheels;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;

namespace TorqueTown.Game.Content.Previews;

/// <summary>
/// In the garage: a short while after it opened, asks for every menu picture not made yet (the
/// wheels' a few a frame), so the car row and the wheel shop show theirs at once; the pictures not
/// drawn when the garage closes are called off.
/// </summary>
public sealed class MenuPictureWarmup : Component
{
    /// <summary>Frames the garage runs first, so its start is not burdened with pictures.</summary>
    public int delayFrames = 20;

    private Engine? _engine;

    protected override void OnStarted()
    {
        _engine = Engine;
        StartRoutine(AfterStart());
    }

    private IEnumerator AfterStart()
    {
        for (var i = 0; i < delayFrames; i++)
        {
            yield return null;
        }
        var pictures = PreviewPictures.Of(Engine);
        if (pictures == null)
        {
            yield break;
        }
        // A wheel's picture builds its meshes when first asked for: asked for as fast as pictures are
        // drawn, no frame builds them all at once.
        var perFrame = Math.Max(1, Engine.Captures.MaxPerFrame);
        for (var id = 0; id < WheelCatalogue.Designs.Count; id++)
        {
            Engine.Assets.Load<Texture>(WheelsPreview.ImagePath(id));
            if (id % perFrame == perFrame - 1)
            {
                yield return null;
            }
        }
        pictures.MakeAll();
    }

    protected override void OnDestroyed()
    {
        if (_engine != null)
        {
            PreviewPictures.Of(_engine)?.CancelWaiting();
        }
    }
}
