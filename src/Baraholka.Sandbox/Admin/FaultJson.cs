using System.Diagnostics.CodeAnalysis;
using System.Text.Json.Nodes;
using Baraholka.Sandbox.Faults;

namespace Baraholka.Sandbox.Admin;

/// The admin wire form of a fault:
/// {"pathPrefix":"/remote-config","delayMs":250,"abort":false,"status":503,"body":"truncated"}.
/// Every field is checked against the range <see cref="Fault"/> and <see cref="FaultSwitch"/>
/// accept before anything is built, so a bad field is a 400 with its own message.
internal static class FaultJson
{
    /// <summary>
    /// The cast drops fractions of a millisecond. A null Status is written as JSON null, which
    /// TryRead takes as no status. The Replacement bytes have no field here.
    /// </summary>
    public static JsonObject Write(string prefix, Fault fault) => new()
    {
        ["pathPrefix"] = prefix,
        ["delayMs"] = (long)fault.Delay.TotalMilliseconds,
        ["abort"] = fault.Abort,
        ["status"] = fault.Status,
        ["body"] = BodyName(fault.Body),
    };

    public static bool TryRead(JsonNode? node, out string prefix, [NotNullWhen(true)] out Fault? fault, out string? error)
    {
        prefix = "";
        fault = null;
        error = null;
        if (node is not JsonObject json
            || json["pathPrefix"] is not JsonValue prefixValue
            || !prefixValue.TryGetValue(out string? prefixText)
            || !prefixText.StartsWith('/'))
        {
            error = "pathPrefix (a path starting with '/') is required";
            return false;
        }

        if (prefixText.Length > FaultSwitch.MaxPathPrefixLength)
        {
            error = $"pathPrefix must be at most {FaultSwitch.MaxPathPrefixLength} characters";
            return false;
        }

        var delayMs = 0L;
        if (json["delayMs"] is { } delayNode && (!TryGet(delayNode, out delayMs) || delayMs is < 0 or > Fault.MaxDelayMilliseconds))
        {
            error = $"delayMs must be an integer from 0 to {Fault.MaxDelayMilliseconds}";
            return false;
        }

        var abort = false;
        if (json["abort"] is { } abortNode && !TryGet(abortNode, out abort))
        {
            error = "abort must be a boolean";
            return false;
        }

        int? status = null;
        if (json["status"] is { } statusNode)
        {
            if (!TryGet(statusNode, out int statusValue) || statusValue is < Fault.MinStatus or > Fault.MaxStatus)
            {
                error = $"status must be an HTTP status code from {Fault.MinStatus} to {Fault.MaxStatus}";
                return false;
            }

            status = statusValue;
        }

        var body = FaultBody.Intact;
        if (json["body"] is { } bodyNode && (!TryGet(bodyNode, out string? bodyName) || !TryParseBody(bodyName, out body)))
        {
            error = "body must be \"intact\", \"truncated\", \"nonJson\" or \"huge\"";
            return false;
        }

        prefix = prefixText;
        fault = new Fault { Delay = TimeSpan.FromMilliseconds(delayMs), Abort = abort, Status = status, Body = body };
        return true;
    }

    private static bool TryGet<T>(JsonNode node, [NotNullWhen(true)] out T? value) where T : notnull
    {
        value = default;
        return node is JsonValue json && json.TryGetValue(out value);
    }

    private static string BodyName(FaultBody body) => body switch
    {
        FaultBody.Truncated => "truncated",
        FaultBody.NonJson => "nonJson",
        FaultBody.Replaced => "replaced",
        FaultBody.Huge => "huge",
        _ => "intact",
    };

    private static bool TryParseBody(string name, out FaultBody body)
    {
        body = name switch
        {
            "intact" => FaultBody.Intact,
            "truncated" => FaultBody.Truncated,
            "nonJson" => FaultBody.NonJson,
            "huge" => FaultBody.Huge,
            _ => (FaultBody)(-1),
        };
        return Enum.IsDefined(body);
    }
}
