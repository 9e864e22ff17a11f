namespace Baraholka.Server;

/// One log line a second for each reason a rating is refused, server-wide, with a count: many
/// connections sending bad ratings read as a few lines, not thousands.
internal sealed class RatingRefusals(TimeProvider clock)
{
    public RateLimitedLog NoAccount { get; } = new(clock, TimeSpan.FromSeconds(1));

    public RateLimitedLog OutOfRange { get; } = new(clock, TimeSpan.FromSeconds(1));

    public RateLimitedLog NoProfile { get; } = new(clock, TimeSpan.FromSeconds(1));

    public RateLimitedLog OverDailyLimit { get; } = new(clock, TimeSpan.FromSeconds(1));

    /// Not a refusal of the rating but of the store behind it: a database out of reach fails
    /// every request at once, and one line a second says so.
    public RateLimitedLog StoreFailed { get; } = new(clock, TimeSpan.FromSeconds(1));
}
