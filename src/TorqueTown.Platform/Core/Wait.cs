namespace TorqueTown.Platform.Core;

/// <summary>Waits a routine can yield. Yielding null waits for the next frame.</summary>
public static class Wait
{
    /// <summary>Resume in the next frame, after the frame hooks.</summary>
    public static readonly object NextFrame = new NextFrameWait();

    /// <summary>Resume at the end of this frame, after drawing.</summary>
    public static readonly object EndOfFrame = new EndOfFrameWait();

    public static WaitSeconds Seconds(float seconds) => new(seconds);

    public static WaitUntil Until(Func<bool> condition) => new(condition);

    private sealed class NextFrameWait
    {
    }

    internal sealed class EndOfFrameWait
    {
    }
}
