using System.Diagnostics.CodeAnalysis;
using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Rendering;

/// <summary>
/// Pictures taken with picture cameras (cameras with a <see cref="Camera.Target"/>), one engine's
/// queue of them. <see cref="Capture"/> asks for one; the renderer draws at most
/// <see cref="MaxPerFrame"/> a frame, in the order asked, so that many pictures made at start-up
/// spread over frames; each callback runs at the end of a frame later than the one it was asked
/// in, never inside <see cref="Capture"/>. Headless the callback comes all the same, with no
/// picture: code that shows pictures must cope with none.
/// </summary>
public sealed class CameraCaptures
{
    private readonly Engine _engine;
    private readonly Queue<CaptureRequest> _waiting = new();
    private readonly List<CaptureRequest> _finished = new();
    private int _takenFrame = -1;
    private int _takenThisFrame;
    private int _maxPerFrame = 2;

    internal CameraCaptures(Engine engine)
    {
        _engine = engine;
    }

    /// <summary>Pictures drawn in one frame at most, 1 or more.</summary>
    public int MaxPerFrame
    {
        get => _maxPerFrame;
        set => _maxPerFrame = Math.Max(1, value);
    }

    /// <summary>Pictures asked for and not yet taken by the renderer (cancelled ones included until they are passed over).</summary>
    public int WaitingCount => _waiting.Count;

    /// <summary>
    /// Asks for one picture from <paramref name="camera"/>, which must have a target. The camera's
    /// place and settings are taken now; the objects are drawn as they are in the frame the
    /// picture is drawn (normally this one), so keep them as they are until <see cref="CaptureRequest.Status"/>
    /// leaves Waiting, or give each picture its own objects. <paramref name="into"/>, when given,
    /// is written over (a picture drawn again keeps its texture); it must have the target's size.
    /// </summary>
    public CaptureRequest Capture(Camera camera, Action<CaptureRequest>? done = null, Texture? into = null)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var target = camera.Target ?? throw new InvalidOperationException($"The camera {camera.SceneObject.Name} has no target to draw a picture into.");
        if (camera.IsDestroyed)
        {
            throw new InvalidOperationException($"The camera {camera.SceneObject.Name} was destroyed.");
        }
        if (into != null && (into.Width != target.Width || into.Height != target.Height))
        {
            throw new ArgumentException($"The texture {into.Name} is {into.Width}x{into.Height}; the target {target.Name} draws {target.Width}x{target.Height}.", nameof(into));
        }
        var request = new CaptureRequest(this, camera, into, done, _engine.Clock.FrameCount);
        _waiting.Enqueue(request);
        return request;
    }

    /// <summary>Renderer side: the next picture to draw this frame, if any is waiting and the frame's share is not used up.</summary>
    public bool TryTakeNext([NotNullWhen(true)] out CaptureRequest? request)
    {
        var frame = _engine.Clock.FrameCount;
        if (frame != _takenFrame)
        {
            _takenFrame = frame;
            _takenThisFrame = 0;
        }
        while (_takenThisFrame < _maxPerFrame && _waiting.Count > 0)
        {
            var next = _waiting.Dequeue();
            if (next.IsCancelled)
            {
                continue;
            }
            next.MarkRendering();
            // A scene change since the picture was asked for took its camera or its objects with it.
            var gone = next.Camera.IsDestroyed ? "its camera was destroyed" : next.View.DrawOnly is { IsDestroyed: true } ? "the object to draw was destroyed" : null;
            if (gone != null)
            {
                next.Fail(gone);
                continue;
            }
            _takenThisFrame++;
            request = next;
            return true;
        }
        request = null;
        return false;
    }

    internal void Finished(CaptureRequest request) => _finished.Add(request);

    /// <summary>Hands over the pictures finished in frames after the ones they were asked in, in the order they finished.</summary>
    internal void EndOfFrame()
    {
        if (_finished.Count == 0)
        {
            return;
        }
        var frame = _engine.Clock.FrameCount;
        var kept = 0;
        // Callbacks may ask for more pictures; those go to the waiting queue, not to this list.
        var count = _finished.Count;
        for (var i = 0; i < count; i++)
        {
            var request = _finished[i];
            if (request.RequestedFrame >= frame && !request.IsCancelled)
            {
                _finished[kept++] = request;
                continue;
            }
            if (request.Publish())
            {
                RunCallback(request);
            }
        }
        _finished.RemoveRange(kept, count - kept);
    }

    private void RunCallback(CaptureRequest request)
    {
        if (_engine.RethrowComponentErrors)
        {
            request.RunCallback();
            return;
        }
        try
        {
            request.RunCallback();
        }
        catch (Exception ex)
        {
            _engine.Log.Error($"The picture callback of {request.Camera.SceneObject.Name} failed: {ex}");
        }
    }
}
