namespace Baraholka.Sandbox.Faults;

/// What happens to the body of a faulted response.
public enum FaultBody
{
    /// The body goes out as the endpoint wrote it.
    Intact,

    /// Only the first half of the body is sent; the response still ends cleanly.
    Truncated,

    /// The body is replaced by an HTML page, as a captive portal or a proxy would answer.
    NonJson,

    /// The body is replaced by the fault's <see cref="Fault.Replacement"/> bytes, whatever they
    /// are: how a test hands a client any reply it wants to see read.
    Replaced,

    /// The body is replaced by a JSON text of <see cref="FaultMiddleware.HugeBodyBytes"/>, streamed
    /// without a length as it is written, so the sandbox holds none of it: how a test shows a
    /// client stops reading a reply past its cap.
    Huge,
}
