namespace Baraholka.Server;

/// One log line a second for each reason a rating is refused, server-wide, with a count: many
/// connections sending bad ratings read as a few lines, not thousands.
internal sealed class RatingRefusals(TimeProvider clock)
{
    public RateLimitedLog NoAccount { get; } = new(clock, TimeSpan.FromSeconds(1));

    public RateLimitedLog OutOfRange { get; } = new(clock, TimeSpan.FromSeconds(1));

    public RateLimitedLog NoProfile { get; } = new(clock, TimeSpan.FromSeconds(1));
}
