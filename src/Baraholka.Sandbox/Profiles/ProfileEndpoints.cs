using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Baraholka.Sandbox.Common;
using Baraholka.Sandbox.GameApi;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace Baraholka.Sandbox.Profiles;

/// The game's public web API, character part: a character's public profile by name, and the
/// list of names for scripts, behind the same client pair and rate limit as the auction part.
public static class ProfileEndpoints
{
    public const int DefaultListLimit = 100;
    public const int MaxListLimit = 1000;

    /// <summary>
    /// T and Z are literals and nothing is converted, so the value formatted must already be in
    /// UTC.
    /// </summary>
    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss'Z'";

    /// Names in their own letters: the relaxed encoder leaves Cyrillic as it is and escapes only
    /// quotes, backslashes and control characters, where the default escapes all outside ASCII.
    private static readonly ProfileJsonContext _json =
        new(new JsonSerializerOptions(ProfileJsonContext.Default.Options) { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });

    public static IEndpointRouteBuilder MapProfileEndpoints(this IEndpointRouteBuilder routes, SandboxOptions options, GameApiGate gate, ILogger logger)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(gate);
        // Each region has players of its own: one book per region, RU's from the configured seed
        // and the others' from seeds of their own; the logins and given profiles are in every one.
        var stats = new Lazy<IReadOnlyList<StatDefinition>>(() => StatCatalogue.Load(options.Profiles.StatsFile, logger));
        var books = options.GameApi.Regions.ToDictionary(
            r => r,
            r => new Lazy<ProfileBook>(() => new ProfileBook(
                string.Equals(r, "RU", StringComparison.OrdinalIgnoreCase) ? options.Profiles : options.Profiles with { Seed = RegionSeed(options.Profiles.Seed, r) },
                stats.Value,
                options.GameApi.Clock.GetUtcNow())),
            StringComparer.Ordinal);

        var group = routes.MapGroup("/{region}");
        group.AddEndpointFilter(gate.FilterAsync);

        // A name is user text, so it is logged printable. It is decoded from the raw path: the
        // route value keeps "%2F" encoded, and a name may hold a "/".
        group.MapGet("/character/by-name/{name}/profile", (HttpContext context, string region, string name) =>
        {
            name = RawNameSegment(context) ?? name;
            if (Region(region) is not { } known)
            {
                logger.LogWarning("Game API: unknown region {Region}", LogText.Printable(region));
                return SandboxResults.Error(StatusCodes.Status404NotFound, "unknown region");
            }

            if (books[known].Value.Find(name) is not { } profile)
            {
                logger.LogInformation("Game API: no character named {Name}", LogText.Printable(name.Length > ProfileBook.MaxNameLength ? name[..ProfileBook.MaxNameLength] + "…" : name));
                return SandboxResults.Error(StatusCodes.Status404NotFound, "character not found");
            }

            return Json(Reply(profile), _json.ProfileReply);
        });

        group.MapGet("/characters", (HttpRequest request, string region) =>
        {
            if (Region(region) is not { } known)
            {
                logger.LogWarning("Game API: unknown region {Region}", LogText.Printable(region));
                return SandboxResults.Error(StatusCodes.Status404NotFound, "unknown region");
            }

            var query = new QueryReader(request.Query);
            var offset = query.Int("offset", 0, 0, int.MaxValue);
            var limit = query.Int("limit", DefaultListLimit, 1, MaxListLimit);
            if (query.Error is { } error)
            {
                logger.LogWarning("Game API: refused {Path}: {Error} (given {Name}={Value})", LogText.Printable(request.Path.Value ?? ""), error, query.Culprit.Name, LogText.Printable(query.Culprit.Value));
                return SandboxResults.Error(StatusCodes.Status400BadRequest, error);
            }

            var names = books[known].Value.Names;
            return Json(new CharacterListReply(names.Count, [.. names.Skip(offset).Take(limit)]), _json.CharacterListReply);
        });

        string? Region(string region)
        {
            foreach (var known in options.GameApi.Regions)
            {
                if (string.Equals(known, region, StringComparison.OrdinalIgnoreCase))
                {
                    return known;
                }
            }

            return null;
        }

        return routes;
    }

    private static int RegionSeed(int seed, string region)
    {
        var hash = seed;
        foreach (var c in region)
            hash = unchecked(hash * 31 + c);
        return hash;
    }

    /// The route's {name} as the request sent it, percent-decoded: the segment before the route's
    /// closing "/profile". Counted from the route's end, so a request target in absolute form
    /// (scheme and host before the path) or a path base in front finds the same segment.
    private static string? RawNameSegment(HttpContext context)
    {
        var raw = context.Features.Get<IHttpRequestFeature>()?.RawTarget;
        if (string.IsNullOrEmpty(raw))
        {
            return null;
        }

        var query = raw.IndexOfAny(['?', '#']);
        var segments = (query < 0 ? raw : raw[..query]).Split('/');
        return segments.Length >= 3 && string.Equals(segments[^1], "profile", StringComparison.OrdinalIgnoreCase)
            ? Uri.UnescapeDataString(segments[^2])
            : null;
    }

    // The sandbox's characters show no achievements.
    private static ProfileReply Reply(CharacterProfile profile) => new(
        profile.Username,
        profile.Uuid,
        profile.Status,
        profile.Alliance,
        profile.LastLogin.UtcDateTime.ToString(TimeFormat, CultureInfo.InvariantCulture),
        [],
        [.. profile.Stats.Select(stat => new StatReply(stat.Id, stat.Type, stat.Value))]);

    private static IResult Json<T>(T reply, JsonTypeInfo<T> type) =>
        Results.Bytes(JsonSerializer.SerializeToUtf8Bytes(reply, type), "application/json; charset=utf-8");
}
