/*
 * Keeps elapsed seconds and a UTC time as plain state: Advance moves both forward, SetUtcNow
 * changes the UTC time alone.
 */
namespace Baraholka.Engine.Loop;

/// A clock that moves only when told to. Both readings advance together.
public sealed class ManualClock : IClock
{
    public ManualClock(DateTime? utcStart = null) =>
        UtcNow = utcStart ?? new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    public double Seconds { get; private set; }

    public DateTime UtcNow { get; private set; }

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Seconds += seconds;
        UtcNow = UtcNow.AddTicks((long)(seconds * TimeSpan.TicksPerSecond));
    }

    /// <summary>
    /// Relabels the value as UTC without converting it, so a local 15:00 becomes 15:00 UTC.
    /// </summary>
    public void SetUtcNow(DateTime utcNow) => UtcNow = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
}
