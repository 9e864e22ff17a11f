using System.Diagnostics;
using System.Globalization;

namespace Baraholka.Bench.Server;

/// Many clients logging in at once, a few at a time through a gate: each one's time from its
/// start to the login answer, or NaN where it failed, and the first failure's message (one is
/// enough to see why; the rest are counted).
internal sealed class LoginTimes(int count)
{
    private readonly double[] _latencies = new double[count];
    private int _failures;

    public int Failures => Volatile.Read(ref _failures);

    public string? FirstFailure { get; private set; }

    /// Waits for the gate, then times <paramref name="login"/> as client <paramref name="index"/>;
    /// a throw counts as that client's failure, and the gate opens again either way.
    public async Task RunAsync(int index, SemaphoreSlim gate, CancellationToken token, Func<Task> login)
    {
        ArgumentNullException.ThrowIfNull(gate);
        ArgumentNullException.ThrowIfNull(login);
        await gate.WaitAsync(token);
        try
        {
            var started = Stopwatch.GetTimestamp();
            await login();
            _latencies[index] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        }
        catch (Exception e)
        {
            _latencies[index] = double.NaN;
            if (Interlocked.Increment(ref _failures) == 1)
            {
                FirstFailure = e.GetType().Name + ": " + e.Message;
            }
        }
        finally
        {
            gate.Release();
        }
    }

    /// The times of the logins that ended, shortest first.
    public double[] Done() => _latencies.Where(l => !double.IsNaN(l) && l > 0).Order().ToArray();

    /// The median, the 99th percentile and the longest of <paramref name="sorted"/>, as the load
    /// drivers print them.
    public static string Percentiles(double[] sorted)
    {
        ArgumentNullException.ThrowIfNull(sorted);
        return string.Create(CultureInfo.InvariantCulture, $"p50Ms={Percentile(sorted, 0.50):0.00} p99Ms={Percentile(sorted, 0.99):0.00} maxMs={(sorted.Length > 0 ? sorted[^1] : 0):0.00}");
    }

    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
}
