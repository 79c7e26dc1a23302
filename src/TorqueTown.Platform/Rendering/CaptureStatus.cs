namespace TorqueTown.Platform.Rendering;

public enum CaptureStatus
{
    /// <summary>Asked for; not drawn yet (at most <see cref="CameraCaptures.MaxPerFrame"/> are drawn a frame).</summary>
    Waiting,

    /// <summary>Taken by the renderer: drawn, its pixels not yet handed over.</summary>
    Rendering,

    /// <summary>The picture is in <see cref="CaptureRequest.Picture"/>.</summary>
    Done,

    /// <summary>There is no picture (headless, or the renderer could not draw it); <see cref="CaptureRequest.Problem"/> says why.</summary>
    NoPicture,

    /// <summary>Called off before it finished; its callback never runs.</summary>
    Cancelled,
}
