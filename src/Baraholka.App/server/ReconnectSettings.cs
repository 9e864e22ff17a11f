namespace Baraholka.App.Server;

/// How the link tries again after it was lost: the first wait, the longest one it doubles up
/// to, the share of each wait that is jitter (so apps cut off together do not come back
/// together), the source of that jitter, and how long one attempt may take before it counts
/// as failed (clock seconds throughout).
public sealed record ReconnectSettings
{
    public double FirstDelay { get; init; } = 1;

    public double MaxDelay { get; init; } = 30;

    public double Jitter { get; init; } = 0.2;

    /// Uniform in [0, 1); tests hand in a fixed one.
    public Func<double> Random { get; init; } = System.Random.Shared.NextDouble;

    public double AttemptTimeout { get; init; } = 15;

    /// The wait before attempt <paramref name="attempt"/> (1 for the first): the first delay
    /// doubled per attempt before it, jittered by up to ±<see cref="Jitter"/>, never above the
    /// longest.
    public double Delay(int attempt, double random)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(attempt, 1);
        // Past 2^30 the doubling has long reached any sane longest wait; capping the exponent
        // keeps the figure finite for an app cut off for days.
        var grown = FirstDelay * Math.Pow(2, Math.Min(attempt - 1, 30));
        var jittered = Math.Min(grown, MaxDelay) * (1 + (Jitter * ((2 * random) - 1)));
        return Math.Min(jittered, MaxDelay);
    }
}
