using Baraholka.Engine.Loop;

namespace Baraholka.App.Tests.Auction;

/// The sandbox's clock read from the host's manual clock, so the market, its rate windows and the
/// lot countdowns all move only when a test steps frames.
internal sealed class ClockTimeProvider(ManualClock clock) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => new(clock.UtcNow, TimeSpan.Zero);
}
