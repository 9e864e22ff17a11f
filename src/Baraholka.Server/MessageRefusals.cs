namespace Baraholka.Server;

/// One log line a second for each reason a message is dropped before any handler serves it,
/// server-wide, with a count: a crowd of strangers sending garbage reads as a few lines, not
/// thousands, and the disk the log is on stays free.
internal sealed class MessageRefusals(TimeProvider clock)
{
    public RateLimitedLog UnknownId { get; } = new(clock, TimeSpan.FromSeconds(1));

    public RateLimitedLog BeforeLogin { get; } = new(clock, TimeSpan.FromSeconds(1));

    public RateLimitedLog Malformed { get; } = new(clock, TimeSpan.FromSeconds(1));

    public RateLimitedLog AckNeverSent { get; } = new(clock, TimeSpan.FromSeconds(1));

    public RateLimitedLog AckGap { get; } = new(clock, TimeSpan.FromSeconds(1));
}
