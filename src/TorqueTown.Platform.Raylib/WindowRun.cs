namespace TorqueTown.Platform.Raylib;

/// <summary>How a run in the window ended: the loop's exit code and, when asked for, its frame times.</summary>
public sealed class WindowRun
{
    internal WindowRun(int exitCode, IReadOnlyList<double> frameTimes)
    {
        ExitCode = exitCode;
        FrameTimes = frameTimes;
        Statistics = FrameStatistics.From(frameTimes);
    }

    /// <summary>The loop's exit code, or <see cref="WindowHost.NoDisplayExitCode"/> when no window could be opened.</summary>
    public int ExitCode { get; }

    /// <summary>Seconds per frame after the warm-up (empty unless <see cref="WindowOptions.RecordFrameTimes"/> was set).</summary>
    public IReadOnlyList<double> FrameTimes { get; }

    /// <summary>Summary of <see cref="FrameTimes"/>.</summary>
    public FrameStatistics Statistics { get; }

    /// <summary>What a timed frame asked of the GPU on average (with <see cref="WindowOptions.RecordFrameTimes"/>).</summary>
    public DrawWork Work { get; internal init; }
}
