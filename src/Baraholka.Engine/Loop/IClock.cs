namespace Baraholka.Engine.Loop;

/// The loop's source of time. The window host uses the system clock; tests step a
/// <see cref="ManualClock"/> by hand so nothing waits for real time.
public interface IClock
{
    /// Seconds since an arbitrary fixed origin; only differences matter.
    double Seconds { get; }

    /// The wall clock in UTC, for countdowns to times that come from outside (lot ends).
    DateTime UtcNow { get; }
}
