namespace TorqueTown.Platform.Hosting;

/// <summary>Runs the loop without a window: no GL, every frame lasts exactly 1/60 s.</summary>
public static class HeadlessHost
{
    public const float FrameTime = 1f / 60f;

    /// <summary>Runs until the loop stops; without a frame limit or a quitting script that is forever.</summary>
    public static int Run(GameLoop loop)
    {
        while (loop.Step(FrameTime))
        {
        }
        return loop.ExitCode;
    }
}
