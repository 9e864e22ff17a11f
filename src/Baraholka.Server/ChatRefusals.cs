namespace Baraholka.Server;

/// One log line a second for each reason a chat line is dropped, server-wide, with a count: a
/// flood of bad lines reads as a few lines, not thousands.
internal sealed class ChatRefusals(TimeProvider clock)
{
    public RateLimitedLog NoAccount { get; } = new(clock, TimeSpan.FromSeconds(1));

    public RateLimitedLog Empty { get; } = new(clock, TimeSpan.FromSeconds(1));

    public RateLimitedLog TooSoon { get; } = new(clock, TimeSpan.FromSeconds(1));
}
