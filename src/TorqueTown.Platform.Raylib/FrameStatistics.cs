/*
 * Reduces a run's frame times to a mean, percentiles and a maximum in From, from which the frame
 * rates and the printed line are derived.
 */
namespace TorqueTown.Platform.Raylib;

/// <summary>Frame-time figures of a run, in seconds.</summary>
public sealed record FrameStatistics(int Frames, double Mean, double Median, double P95, double P99, double Max)
{
    public double MeanFps => Mean > 0 ? 1.0 / Mean : 0;

    public double MedianFps => Median > 0 ? 1.0 / Median : 0;

    public static FrameStatistics From(IReadOnlyList<double> seconds)
    {
        if (seconds.Count == 0)
        {
            return new FrameStatistics(0, 0, 0, 0, 0, 0);
        }
        var sorted = seconds.ToArray();
        Array.Sort(sorted);
        // Nearest rank without interpolation: with 10 frames, At(0.5) takes index 4, the lower
        // middle value, and At(0.95) takes ceil(9.5) - 1 = 9, the slowest frame.
        double At(double q) => sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
        return new FrameStatistics(sorted.Length, sorted.Average(), At(0.5), At(0.95), At(0.99), sorted[^1]);
    }

    public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"{Frames} frames: mean {Mean * 1000:0.00} ms ({MeanFps:0} fps), median {Median * 1000:0.00} ms, p95 {P95 * 1000:0.00} ms, p99 {P99 * 1000:0.00} ms, max {Max * 1000:0.00} ms");
}
