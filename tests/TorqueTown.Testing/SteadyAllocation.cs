namespace TorqueTown.Testing;

/// <summary>
/// Bytes a steady loop allocates on the calling thread. The runtime may bill a one-off allocation of its own
/// to the measuring thread (a method promoted to optimised code, a lazy runtime start-up), and when depends on
/// the machine's load, so a window is measured up to <c>windows</c> times and the cleanest one counts.
/// A loop that allocates every time it runs dirties every window and still shows.
/// </summary>
public static class SteadyAllocation
{
    public static long Bytes(Action window, int windows = 3)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(windows, 1);
        var least = long.MaxValue;
        for (var i = 0; i < windows && least > 0; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            window();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
