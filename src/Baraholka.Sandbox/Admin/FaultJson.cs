using System.Diagnostics.CodeAnalysis;
using System.Text.Json.Nodes;
using Baraholka.Sandbox.Faults;

namespace Baraholka.Sandbox.Admin;

/// The admin wire form of a fault:
/// {"pathPrefix":"/remote-config","delayMs":250,"abort":false,"status":503,"body":"truncated"}.
internal static class FaultJson
{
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

        var delayMs = 0L;
        if (json["delayMs"] is { } delayNode && (!TryGet(delayNode, out delayMs) || delayMs < 0))
        {
            error = "delayMs must be a non-negative integer";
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
            if (!TryGet(statusNode, out int statusValue) || statusValue is < 100 or > 599)
            {
                error = "status must be an HTTP status code";
                return false;
            }

            status = statusValue;
        }

        var body = FaultBody.Intact;
        if (json["body"] is { } bodyNode && (!TryGet(bodyNode, out string? bodyName) || !TryParseBody(bodyName, out body)))
        {
            error = "body must be \"intact\", \"truncated\" or \"nonJson\"";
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
        _ => "intact",
    };

    private static bool TryParseBody(string name, out FaultBody body)
    {
        body = name switch
        {
            "intact" => FaultBody.Intact,
            "truncated" => FaultBody.Truncated,
            "nonJson" => FaultBody.NonJson,
            _ => (FaultBody)(-1),
        };
        return Enum.IsDefined(body);
    }
}
