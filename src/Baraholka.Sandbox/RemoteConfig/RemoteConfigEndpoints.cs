using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using Baraholka.Sandbox.Common;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace Baraholka.Sandbox.RemoteConfig;

/// The remote-configuration service: a health probe, an environment probe, anonymous sign-in and
/// a fetch per environment that takes the user and app attribute records.
public static class RemoteConfigEndpoints
{
    public const string Root = "/remote-config/v1";

    /// The app sends its version string ("1.2.3"); anything far longer is not a version but a
    /// client bug or an attack, and would be kept in the fetch record.
    public const int MaxAppVersionLength = 256;

    public static IEndpointRouteBuilder MapRemoteConfigEndpoints(
        this IEndpointRouteBuilder routes,
        RemoteConfigDocuments documents,
        AnonymousSessions sessions,
        ILogger logger)
    {
        var group = routes.MapGroup(Root);

        group.MapGet("/health", () => SandboxResults.Json(new JsonObject { ["status"] = "ok" }));

        group.MapGet("/environments/{environment}", (string environment) =>
            documents.Get(environment) is null
                ? SandboxResults.Error(StatusCodes.Status404NotFound, "unknown environment")
                : SandboxResults.Json(new JsonObject { ["environment"] = environment }));

        group.MapPost("/auth/anonymous", () =>
        {
            var (token, playerId) = sessions.SignIn();
            logger.LogInformation("Anonymous sign-in as {PlayerId}", playerId);
            return SandboxResults.Json(new JsonObject { ["token"] = token, ["playerId"] = playerId });
        });

        group.MapPost("/environments/{environment}/fetch", async (string environment, HttpRequest request) =>
        {
            if (!sessions.IsValid(BearerToken(request)))
            {
                return SandboxResults.Error(StatusCodes.Status401Unauthorized, "sign-in required");
            }

            RemoteConfigFetch fetch;
            try
            {
                using var body = await JsonDocument.ParseAsync(request.Body, cancellationToken: request.HttpContext.RequestAborted).ConfigureAwait(false);
                if (ReadAttributes(environment, body.RootElement, out var error) is not { } read)
                {
                    return Refused(error);
                }

                fetch = read;
            }
            catch (JsonException)
            {
                return Refused("body is not valid JSON");
            }

            if (documents.Answer(fetch) is not { } document)
            {
                return SandboxResults.Error(StatusCodes.Status404NotFound, "unknown environment");
            }

            logger.LogInformation("Remote configuration fetched for {Environment}", environment);
            return SandboxResults.Json(new JsonObject { ["environment"] = environment, ["values"] = document });
        });

        // The reason is the sandbox's own wording, never the client's text, so it is safe to log.
        IResult Refused(string reason)
        {
            logger.LogWarning("Remote configuration fetch refused: {Reason}", reason);
            return SandboxResults.Error(StatusCodes.Status400BadRequest, reason);
        }

        return routes;
    }

    private static string? BearerToken(HttpRequest request)
    {
        const string scheme = "Bearer ";
        var header = request.Headers.Authorization.ToString();
        return header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) ? header[scheme.Length..].Trim() : null;
    }

    /// Both records may be left out (they then count as zero values); a field of the wrong type is
    /// a client bug and is answered with 400 so it shows up in tests.
    private static RemoteConfigFetch? ReadAttributes(string environment, JsonElement root, out string error)
    {
        error = "";
        if (root.ValueKind != JsonValueKind.Object)
        {
            error = "body must be a JSON object";
            return null;
        }

        var expansionFlag = false;
        var level = 0;
        var score = 0;
        var appVersion = "";
        if (root.TryGetProperty("userAttributes", out var user))
        {
            if (user.ValueKind != JsonValueKind.Object)
            {
                error = "userAttributes must be an object";
                return null;
            }

            if (user.TryGetProperty("expansionFlag", out var flag))
            {
                if (flag.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                {
                    error = "userAttributes.expansionFlag must be a boolean";
                    return null;
                }

                expansionFlag = flag.GetBoolean();
            }
        }

        if (root.TryGetProperty("appAttributes", out var app))
        {
            if (app.ValueKind != JsonValueKind.Object)
            {
                error = "appAttributes must be an object";
                return null;
            }

            if (!TryReadInt(app, "level", ref level) || !TryReadInt(app, "score", ref score))
            {
                error = "appAttributes.level and appAttributes.score must be 32-bit integers";
                return null;
            }

            if (app.TryGetProperty("appVersion", out var version))
            {
                if (version.ValueKind != JsonValueKind.String)
                {
                    error = "appAttributes.appVersion must be a string";
                    return null;
                }

                // A character takes at most 6 bytes of JSON (an \uXXXX escape), so a raw value
                // longer than that many is refused before it is decoded into a string.
                if (JsonMarshal.GetRawUtf8Value(version).Length - 2 > 6 * MaxAppVersionLength
                    || (appVersion = version.GetString()!).Length > MaxAppVersionLength)
                {
                    error = $"appAttributes.appVersion must be at most {MaxAppVersionLength} characters";
                    return null;
                }
            }
        }

        return new RemoteConfigFetch(environment, expansionFlag, level, score, appVersion);
    }

    private static bool TryReadInt(JsonElement record, string name, ref int value) =>
        !record.TryGetProperty(name, out var element)
        || (element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out value));
}
