using System.Text.Json;
using System.Text.Json.Nodes;
using Baraholka.Sandbox.Common;
using Baraholka.Sandbox.Faults;
using Baraholka.Sandbox.RemoteConfig;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Baraholka.Sandbox.Admin;

/// Over-the-wire control of the sandbox for tests in another process: the remote-configuration
/// documents and the fault switch. Mapped only when admin is switched on, and then behind
/// <see cref="AdminGate"/>. Never faulted itself: the host exempts <see cref="Root"/> from the
/// <see cref="FaultMiddleware"/>.
public static class AdminEndpoints
{
    /// <summary>
    /// AdminGate matches requests against this same constant, so the routes and the token check
    /// move together.
    /// </summary>
    public const string Root = "/admin";

    public static IEndpointRouteBuilder MapAdminEndpoints(
        this IEndpointRouteBuilder routes,
        RemoteConfigDocuments documents,
        IFaultControl faults,
        ClientRequestCounts? requests = null)
    {
        var group = routes.MapGroup(Root);

        // Each client's game API requests per clock minute, for tests that check a caller's budget.
        group.MapGet("/requests", () => requests is null
            ? SandboxResults.Error(StatusCodes.Status404NotFound, "requests are not counted")
            : SandboxResults.Json(requests.ToJson()));

        group.MapGet("/remote-config/{environment}", (string environment) =>
            documents.Get(environment) is { } document
                ? SandboxResults.Json(document)
                : SandboxResults.Error(StatusCodes.Status404NotFound, "unknown environment"));

        group.MapPut("/remote-config/{environment}", async (string environment, HttpRequest request) =>
        {
            var (node, error) = await ReadBodyAsync(request).ConfigureAwait(false);
            if (node is not JsonObject document)
            {
                return SandboxResults.Error(StatusCodes.Status400BadRequest, error ?? "document must be a JSON object");
            }

            return Apply(() => documents.Set(environment, document));
        });

        group.MapPut("/remote-config/{environment}/{key}", async (string environment, string key, HttpRequest request) =>
        {
            var (node, error) = await ReadBodyAsync(request).ConfigureAwait(false);
            return error is not null
                ? SandboxResults.Error(StatusCodes.Status400BadRequest, error)
                : Apply(() => documents.SetValue(environment, key, node));
        });

        group.MapDelete("/remote-config/{environment}/{key}", (string environment, string key) =>
            documents.RemoveValue(environment, key)
                ? Results.NoContent()
                : SandboxResults.Error(StatusCodes.Status404NotFound, "no such key"));

        group.MapGet("/faults", () =>
        {
            var list = new JsonArray();
            foreach (var (prefix, fault) in faults.Active)
            {
                list.Add((JsonNode)FaultJson.Write(prefix, fault));
            }

            return SandboxResults.Json(list);
        });

        group.MapPut("/faults", async (HttpRequest request) =>
        {
            var (node, error) = await ReadBodyAsync(request).ConfigureAwait(false);
            if (error is null && FaultJson.TryRead(node, out var prefix, out var fault, out error))
            {
                return Apply(() => faults.Set(prefix, fault));
            }

            return SandboxResults.Error(StatusCodes.Status400BadRequest, error ?? "invalid fault");
        });

        group.MapDelete("/faults", (string? pathPrefix) =>
        {
            if (pathPrefix is null)
            {
                faults.ClearAll();
                return Results.NoContent();
            }

            return Apply(() => faults.Clear(pathPrefix));
        });

        return routes;
    }

    private static async Task<(JsonNode? Node, string? Error)> ReadBodyAsync(HttpRequest request)
    {
        try
        {
            return (await JsonNode.ParseAsync(request.Body, cancellationToken: request.HttpContext.RequestAborted).ConfigureAwait(false), null);
        }
        catch (JsonException)
        {
            return (null, "body is not valid JSON");
        }
    }

    /// <summary>
    /// Answers 204 once the change returns; exceptions other than ArgumentException and its
    /// subclasses pass through to the caller.
    /// </summary>
    private static IResult Apply(Action change)
    {
        try
        {
            change();
            return Results.NoContent();
        }
        catch (ArgumentException e)
        {
            return SandboxResults.Error(StatusCodes.Status400BadRequest, e.Message);
        }
    }
}
