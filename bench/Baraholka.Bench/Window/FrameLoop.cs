using System.Diagnostics;

namespace Baraholka.Bench.Window;

/// What the hand-run scene benches share: a line of percentiles for a run of frame times, and
/// stepping frames until something has happened.
internal static class FrameLoop
{
    /// p50, p99 and the longest of <paramref name="times"/> (ms), then their count followed by
    /// <paramref name="countSuffix"/>.
    public static string Stats(IReadOnlyCollection<double> times, string countSuffix = " frames")
    {
        if (times.Count == 0)
            return "no frames";
        var sorted = times.Order().ToArray();
        double At(double share) => sorted[Math.Clamp((int)Math.Ceiling(sorted.Length * share) - 1, 0, sorted.Length - 1)];
        return $"p50 {At(0.5):0.000} ms, p99 {At(0.99):0.000} ms, max {sorted[^1]:0.000} ms ({sorted.Length}{countSuffix})";
    }

    /// Steps <paramref name="frame"/> until <paramref name="done"/> holds; two minutes of wall-clock
    /// time at most, since the sandbox answers in real time.
    public static void Until(Action frame, Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromMinutes(2))
                throw new TimeoutException("gave up waiting for " + what);
            frame();
        }
    }
}
