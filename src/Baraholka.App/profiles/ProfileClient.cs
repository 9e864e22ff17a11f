using System.Net;
using Baraholka.App.Platform;
using Baraholka.Logging;
using Baraholka.Protocol;

namespace Baraholka.App.Profiles;

/// Asks the game's web API for a character's profile. The name is the user's text: cut to
/// <see cref="MaxNameLength"/> characters and sent as one percent-encoded path segment, so no
/// character of it can change the path. The client id and secret go in headers and are never
/// logged.
public sealed class ProfileClient : IDisposable
{
    public const int MaxNameLength = 64;
    /// Under the region's name in the path.
    public const string CharacterPath = "/character/by-name/";

    private static readonly TimeSpan _timeout = TimeSpan.FromSeconds(20);
    private readonly HttpClient _http;
    private readonly ILog _log;

    /// When the service said it takes requests again after its last 429 (UTC); MinValue before any.
    public DateTime RetryAt { get; private set; } = DateTime.MinValue;

    public ProfileClient(ILog log, HttpMessageHandler? handler = null, int maxReplyBytes = HttpReplies.DefaultMaxBytes)
    {
        _log = log;
        _http = (handler is null ? new HttpClient { Timeout = _timeout } : new HttpClient(handler) { Timeout = _timeout }).Capped(maxReplyBytes);
    }

    /// The name as it is sent: trimmed, cut without splitting a character made of two units.
    public static string CutName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        name = name.Trim();
        if (name.Length <= MaxNameLength)
            return name;
        var length = char.IsHighSurrogate(name[MaxNameLength - 1]) ? MaxNameLength - 1 : MaxNameLength;
        return name[..length];
    }

    /// The profile address in <paramref name="region"/> under the API's origin.
    public static Uri ProfileAddress(Uri api, string name, string region = GameRegion.Default)
    {
        ArgumentNullException.ThrowIfNull(api);
        var origin = api.AbsoluteUri.EndsWith('/') ? api : new Uri(api.AbsoluteUri + "/");
        return new Uri(origin, region + CharacterPath + Uri.EscapeDataString(CutName(name)) + "/profile");
    }

    /// The reply's outcome and, when found, its body. Network failures and time-outs come back as
    /// <see cref="LookupResult.Unreachable"/>; cancellation (a newer lookup) is thrown.
    public async Task<(LookupResult Result, string Body)> GetAsync(Uri api, string name, string clientId, string clientSecret, CancellationToken cancellationToken, string region = GameRegion.Default)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, ProfileAddress(api, name, region));
        request.Headers.TryAddWithoutValidation("Client-Id", clientId);
        request.Headers.TryAddWithoutValidation("Client-Secret", clientSecret);
        try
        {
            using var response = await _http.SendAsync(request, cancellationToken).ConfigureAwait(true);
            var status = response.StatusCode;
            if (status == HttpStatusCode.OK)
                return (LookupResult.Found, await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(true));
            var result = status switch
            {
                HttpStatusCode.NotFound => LookupResult.NotFound,
                HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden => LookupResult.Refused,
                HttpStatusCode.TooManyRequests => LookupResult.TooManyRequests,
                _ => LookupResult.Failed,
            };
            if (result == LookupResult.TooManyRequests)
                RetryAt = ResetOf(response);
            _log.Warning("Profile lookup answered {Status}; shown as {Result}", (int)status, result);
            return (result, string.Empty);
        }
        catch (HttpRequestException e)
        {
            _log.Error(e, "Profile lookup failed to reach the game's web API");
            return (LookupResult.Unreachable, string.Empty);
        }
        catch (TaskCanceledException e) when (!cancellationToken.IsCancellationRequested)
        {
            _log.Error(e, "Profile lookup timed out");
            return (LookupResult.Unreachable, string.Empty);
        }
    }

    /// The reset the service announced: x-ratelimit-reset (epoch milliseconds), else Retry-After,
    /// else a second from now.
    private static DateTime ResetOf(HttpResponseMessage response)
    {
        if (response.Headers.TryGetValues("x-ratelimit-reset", out var values)
            && long.TryParse(values.FirstOrDefault(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var ms))
        {
            return DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime;
        }

        return DateTime.UtcNow + (response.Headers.RetryAfter?.Delta ?? TimeSpan.FromSeconds(1));
    }

    public void Dispose() => _http.Dispose();
}
