namespace TorqueTown.Platform.Core;

/// <summary>Resume after this many seconds of game time; keep one instance to yield it again without allocating.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; set; }
}
