namespace Baraholka.Sandbox.Faults;

/// One injected misbehaviour. Parts combine in this order: the delay, then either a dropped
/// connection, or an error status (the endpoint is not called), then the body treatment.
public sealed record Fault
{
    /// Wait this long before answering (cut short when the client gives up).
    public TimeSpan Delay { get; init; }

    /// Drop the connection without an answer.
    public bool Abort { get; init; }

    /// Answer with this status and a JSON error body instead of calling the endpoint.
    public int? Status { get; init; }

    public FaultBody Body { get; init; } = FaultBody.Intact;

    public static Fault Delayed(TimeSpan delay) => new() { Delay = delay };

    public static Fault Dropped() => new() { Abort = true };

    public static Fault WithStatus(int status) => new() { Status = status };

    public static Fault WithBody(FaultBody body) => new() { Body = body };
}
