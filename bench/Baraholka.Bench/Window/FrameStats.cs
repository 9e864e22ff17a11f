/*
 * Sorts a run of measurements once and reads nearest-rank percentiles from it, so each figure is a
 * measured value, not an interpolation.
 */
namespace Baraholka.Bench.Window;

/// Percentiles of a run of frame times.
internal readonly record struct FrameStats(double P50, double P95, double Max, int Count)
{
    /// <summary>
    /// Needs at least one time.
    /// </summary>
    public static FrameStats Of(IReadOnlyCollection<double> times)
    {
        var sorted = times.Order().ToArray();
        return new FrameStats(At(sorted, 0.50), At(sorted, 0.95), sorted[^1], sorted.Length);
    }

    /// <summary>
    /// For 200 times, 0.50 gives index 99.
    /// </summary>
    private static double At(double[] sorted, double share) =>
        sorted[Math.Clamp((int)Math.Ceiling(sorted.Length * share) - 1, 0, sorted.Length - 1)];

    public override string ToString() => $"p50 {P50,6:0.000} ms  p95 {P95,6:0.000} ms  max {Max,7:0.000} ms  ({Count} frames)";
}
