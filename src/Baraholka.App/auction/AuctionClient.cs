using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Baraholka.App.Core;
using Baraholka.App.Platform;
using Baraholka.Logging;
using Baraholka.Protocol;

namespace Baraholka.App.Auction;

/// The GETs of one view against the game's auction API: one HTTP client per view, the client
/// pair from the remote configuration in the headers, and the service's rate limit honoured.
/// After a 429 no request of this view leaves before the announced reset; the wait itself is
/// the owner's (a routine on the frame clock), so it stops with the view.
public sealed class AuctionClient : IDisposable
{
    private static readonly JsonSerializerOptions _json = AuctionJsonContext.Default.Options;

    private readonly HttpClient _client;
    private readonly Uri? _gameApi;
    private readonly RemoteConfigManager? _remoteConfig;
    private readonly Func<DateTime> _utcNow;
    private readonly Func<DateTime, Task> _waitUntil;
    private readonly ILog _log;
    private readonly string _who;

    /// <paramref name="who"/> starts the log lines ("Auction", "Favourites").
    public AuctionClient(Uri? gameApi, RemoteConfigManager? remoteConfig, HttpMessageHandler? handler, Func<DateTime> utcNow, Func<DateTime, Task> waitUntil, ILog log, string who, int maxReplyBytes = HttpReplies.DefaultMaxBytes)
    {
        _client = (handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false)).Capped(maxReplyBytes);
        _gameApi = gameApi;
        _remoteConfig = remoteConfig;
        _utcNow = utcNow;
        _waitUntil = waitUntil;
        _log = log;
        _who = who;
    }

    /// The game API's origin: the setting when one is given (an override), else what the remote
    /// configuration announces; null when neither names one.
    public Uri? BaseAddress => _gameApi ?? _remoteConfig?.GameApi;

    /// The region whose market is asked, read at each request so a switch needs no new client.
    public Func<string> Region { get; init; } = static () => GameRegion.Default;

    /// 429s in a row that one request takes before its load fails.
    public int RateLimitRetries { get; set; } = 3;

    /// How long one request may take before it fails its load.
    public TimeSpan Timeout
    {
        get => _client.Timeout;
        set => _client.Timeout = value;
    }

    /// No request of this view leaves before this instant (UTC): the service's announced reset
    /// after it refused one with 429.
    public DateTime NotBefore { get; private set; } = DateTime.MinValue;

    /// One GET of the item's auction address and <paramref name="tail"/> with the client pair.
    /// A 429 waits for the announced reset and asks again (a few times at most); any other status
    /// that is not a success fails the load. An empty or "null" body gives no record, and so does
    /// a load that <paramref name="superseded"/> says is no longer wanted. The waits, the checks
    /// and the result are on the caller's thread; the transfer and the parse of one reply are not,
    /// so a request costs the main thread one hand-over and no parsing, and a load of many pages is
    /// not held to one reply per frame twice over.
    public async Task<T?> GetAsync<T>(string itemId, string tail, Func<bool> superseded) where T : class
    {
        var baseAddress = BaseAddress ?? throw new AuctionLoadException("no game API address is set");
        var address = new Uri(baseAddress, Region() + "/auction/" + itemId + tail);
        for (var attempt = 0; ; attempt++)
        {
            if (_utcNow() < NotBefore)
                await _waitUntil(NotBefore);
            if (superseded())
                return null;
            var reply = await SendOnceAsync<T>(address, _remoteConfig?.ID ?? string.Empty, _remoteConfig?.Key ?? string.Empty);
            if (reply.Status == HttpStatusCode.TooManyRequests)
            {
                NotBefore = ResetOf(reply.ResetMilliseconds, reply.RetryAfter);
                if (attempt >= RateLimitRetries)
                    throw new AuctionLoadException($"HTTP 429 at {address.PathAndQuery} after {attempt + 1} tries");
                _log.Warning("{Who:l}: HTTP 429 at {Path:l}; the next request waits until {NotBefore:O}", _who, address.PathAndQuery, NotBefore);
                continue;
            }

            if ((int)reply.Status is < 200 or > 299)
                throw new AuctionLoadException($"HTTP {(int)reply.Status} at {address.PathAndQuery}");
            return reply.Record;
        }
    }

    /// The transfer of one request and the parse of its reply, off the caller's thread; only
    /// plain values come back (the caller reads the clock and writes the view's state).
    private async Task<Reply<T>> SendOnceAsync<T>(Uri address, string id, string key) where T : class
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, address);
        request.Headers.TryAddWithoutValidation("Client-Id", id);
        request.Headers.TryAddWithoutValidation("Client-Secret", key);
        using var response = await _client.SendAsync(request).ConfigureAwait(false);
        if (response.StatusCode == HttpStatusCode.TooManyRequests)
        {
            long? reset = response.Headers.TryGetValues("x-ratelimit-reset", out var values)
                && long.TryParse(values.FirstOrDefault(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var ms) ? ms : null;
            return new Reply<T>(response.StatusCode, null, reset, response.Headers.RetryAfter?.Delta);
        }

        if (!response.IsSuccessStatusCode)
            return new Reply<T>(response.StatusCode, null, null, null);
        var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        if (string.IsNullOrWhiteSpace(body) || body.Trim() == "null")
            return new Reply<T>(response.StatusCode, null, null, null);
        return new Reply<T>(response.StatusCode, JsonSerializer.Deserialize(body, (JsonTypeInfo<T>)_json.GetTypeInfo(typeof(T))), null, null);
    }

    public void Dispose() => _client.Dispose();

    /// The instant the service announced its window resets: x-ratelimit-reset (epoch
    /// milliseconds), else Retry-After, else a second from now.
    private DateTime ResetOf(long? resetMilliseconds, TimeSpan? retryAfter)
    {
        if (resetMilliseconds is { } ms)
            return DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime;
        if (retryAfter is { } delta)
            return _utcNow() + delta;
        return _utcNow().AddSeconds(1);
    }

    private readonly record struct Reply<T>(HttpStatusCode Status, T? Record, long? ResetMilliseconds, TimeSpan? RetryAfter) where T : class;
}
