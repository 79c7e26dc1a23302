using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Rendering;

/// <summary>
/// One picture asked of a picture camera: drawn on a later frame, read back into a
/// <see cref="Texture"/> that a UI image can show, and handed over at the end of a frame after
/// the one it was asked in. A routine can wait for it (it is an <see cref="IAsyncOperation"/>).
/// </summary>
public sealed class CaptureRequest : IAsyncOperation
{
    private readonly CameraCaptures _owner;
    private readonly Action<CaptureRequest>? _done;
    private Texture? _delivered;
    private string? _problem;

    internal CaptureRequest(CameraCaptures owner, Camera camera, Texture? into, Action<CaptureRequest>? done, int frame)
    {
        _owner = owner;
        _done = done;
        Camera = camera;
        View = CameraView.Of(camera);
        Target = camera.Target!;
        Into = into;
        RequestedFrame = frame;
    }

    public Camera Camera { get; }

    /// <summary>The camera as it stood when the picture was asked for; later moves of the camera do not change the picture.</summary>
    public CameraView View { get; }

    public RenderTarget Target { get; }

    /// <summary>The texture the picture is written into, when one was given (a picture drawn again); else a new one is made.</summary>
    public Texture? Into { get; }

    /// <summary>The engine frame the picture was asked in.</summary>
    public int RequestedFrame { get; }

    public CaptureStatus Status { get; private set; } = CaptureStatus.Waiting;

    /// <summary>The picture, <see cref="RenderTarget.Width"/> x <see cref="RenderTarget.Height"/>, rows from the top; set when done.</summary>
    public Texture? Picture { get; private set; }

    /// <summary>Why there is no picture, when <see cref="Status"/> is <see cref="CaptureStatus.NoPicture"/>.</summary>
    public string? Problem { get; private set; }

    public bool IsDone => Status is CaptureStatus.Done or CaptureStatus.NoPicture or CaptureStatus.Cancelled;

    public float Progress => IsDone ? 1f : Status == CaptureStatus.Rendering ? 0.5f : 0f;

    public bool IsCancelled => Status == CaptureStatus.Cancelled;

    /// <summary>Calls the picture off (a panel closed before it came): it is not drawn if still waiting, and its callback never runs.</summary>
    public void Cancel()
    {
        if (!IsDone)
        {
            Status = CaptureStatus.Cancelled;
        }
    }

    /// <summary>Renderer side: the pixels are in <paramref name="picture"/> (<see cref="Into"/> when given).</summary>
    public void Complete(Texture picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (Status != CaptureStatus.Rendering || _delivered != null || _problem != null)
        {
            return;
        }
        if (picture.Width != Target.Width || picture.Height != Target.Height || (Into != null && !ReferenceEquals(picture, Into)))
        {
            throw new ArgumentException($"The picture of {Target.Name} must be the requested texture of {Target.Width}x{Target.Height}.", nameof(picture));
        }
        _delivered = picture;
        _owner.Finished(this);
    }

    /// <summary>Renderer side: there will be no picture, for the reason given.</summary>
    public void Fail(string problem)
    {
        if (Status != CaptureStatus.Rendering || _delivered != null || _problem != null)
        {
            return;
        }
        _problem = string.IsNullOrEmpty(problem) ? "no picture" : problem;
        _owner.Finished(this);
    }

    internal void MarkRendering() => Status = CaptureStatus.Rendering;

    /// <summary>Publishes the result and runs the callback; false when it was cancelled in the meantime.</summary>
    internal bool Publish()
    {
        if (Status == CaptureStatus.Cancelled)
        {
            return false;
        }
        if (_delivered != null)
        {
            Picture = _delivered;
            Status = CaptureStatus.Done;
        }
        else
        {
            Problem = _problem;
            Status = CaptureStatus.NoPicture;
        }
        return _done != null;
    }

    internal void RunCallback() => _done!(this);
}
