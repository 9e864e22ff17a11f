using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace Baraholka.Sandbox.Common;

/// Replies shared by the endpoint groups: JSON bodies written from nodes, and JSON error bodies.
internal static class SandboxResults
{
    public static IResult Json(JsonNode node, int status = StatusCodes.Status200OK) =>
        Results.Text(node.ToJsonString(), "application/json; charset=utf-8", statusCode: status);

    public static IResult Error(int status, string message) =>
        Json(new JsonObject { ["error"] = message }, status);
}
