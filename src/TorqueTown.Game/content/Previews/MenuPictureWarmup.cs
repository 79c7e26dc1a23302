using System.Collections;
using TorqueTown.Platform.Core;

namespace TorqueTown.Game.Content.Previews;

/// <summary>
/// In the garage: a short while after it opened, asks for every menu picture not made yet, so the
/// car row and the wheel shop show theirs at once; the pictures not drawn when the garage closes
/// are called off.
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
        PreviewPictures.Of(Engine)?.MakeAll();
    }

    protected override void OnDestroyed()
    {
        if (_engine != null)
        {
            PreviewPictures.Of(_engine)?.CancelWaiting();
        }
    }
}
