namespace Baraholka.Sandbox.Faults;

/// One injected misbehaviour. Parts combine in this order: the delay, then either a dropped
/// connection, or an error status (the endpoint is not called), then the body treatment.
/// Every part is checked when it is set (ArgumentOutOfRangeException): a fault the middleware
/// could not apply would fail every request under its path instead of misbehaving as asked.
public sealed record Fault
{
    /// Longest delay: long enough to outlast any client timeout, short enough to stay a delay.
    public const int MaxDelayMilliseconds = 600_000;

    public const int MinStatus = 100;
    public const int MaxStatus = 599;

    public static readonly TimeSpan MaxDelay = TimeSpan.FromMilliseconds(MaxDelayMilliseconds);

    /// Wait this long before answering (cut short when the client gives up); 0 to
    /// <see cref="MaxDelay"/>.
    public TimeSpan Delay
    {
        get;
        init
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, TimeSpan.Zero, nameof(Delay));
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, MaxDelay, nameof(Delay));
            field = value;
        }
    }

    /// Drop the connection without an answer.
    public bool Abort { get; init; }

    /// Answer with this status (100 to 599) and a JSON error body instead of calling the endpoint.
    public int? Status
    {
        get;
        init
        {
            if (value is < MinStatus or > MaxStatus)
            {
                throw new ArgumentOutOfRangeException(nameof(Status), value, $"An HTTP status is {MinStatus} to {MaxStatus}.");
            }

            field = value;
        }
    }

    public FaultBody Body
    {
        get;
        init
        {
            if (!Enum.IsDefined(value))
            {
                throw new ArgumentOutOfRangeException(nameof(Body), value, "Not a known body treatment.");
            }

            field = value;
        }
    } = FaultBody.Intact;

    /// The body sent for <see cref="FaultBody.Replaced"/>; nothing otherwise.
    public ReadOnlyMemory<byte> Replacement { get; init; }

    public static Fault Delayed(TimeSpan delay) => new() { Delay = delay };

    public static Fault Dropped() => new() { Abort = true };

    public static Fault WithStatus(int status) => new() { Status = status };

    public static Fault WithBody(FaultBody body) => new() { Body = body };

    /// Answers every request under the prefix with these bytes as its body (status 200 unless
    /// <see cref="Status"/> says otherwise) instead of what the endpoint would write.
    public static Fault Replacing(ReadOnlyMemory<byte> body) => new() { Body = FaultBody.Replaced, Replacement = body };
}
