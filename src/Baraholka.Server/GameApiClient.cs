using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Baraholka.Logging;

namespace Baraholka.Server;

/// The market service's client of the game API: every request waits its turn in the
/// <see cref="RequestBudget"/>, carries the client pair, and honours the API's own limit (a 429
/// with its reset or Retry-After, and a window with nothing remaining). One caller at a time.
internal sealed class GameApiClient : IDisposable
{
    public const int LotPageSize = 200;
    public const int HistoryPageSize = 100;

    /// Largest reply read: a page of 200 lots is some 60 KB.
    private const int MaxReplyBytes = 8 * 1024 * 1024;

    private static readonly TimeSpan _firstBackOff = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan _lastBackOff = TimeSpan.FromSeconds(30);

    private readonly HttpClient _http;
    private readonly string _region;
    private readonly TimeProvider _clock;
    private readonly ILog _log;
    private readonly RateLimitedLog _failureLog;
    private TimeSpan _backOff;

    public GameApiClient(ServerOptions options, RequestBudget budget, ILog log)
    {
        _http = new HttpClient
        {
            BaseAddress = new Uri(options.GameApi.TrimEnd('/') + "/"),
            Timeout = TimeSpan.FromSeconds(30),
            MaxResponseContentBufferSize = MaxReplyBytes,
        };
        _http.DefaultRequestHeaders.Add("Client-Id", options.GameApiClientId);
        _http.DefaultRequestHeaders.Add("Client-Secret", options.GameApiClientSecret);
        _region = Uri.EscapeDataString(options.MarketRegion);
        _clock = options.Clock;
        _log = log;
        _failureLog = new RateLimitedLog(options.Clock, TimeSpan.FromSeconds(10));
        Budget = budget;
    }

    public RequestBudget Budget { get; }

    /// Requests that failed (an error status, a broken reply, no answer); each is logged, held to
    /// one line in ten seconds.
    public long Failures { get; private set; }

    /// A page of an item's open lots, or null when it could not be had (logged).
    public Task<LotsPage?> LotsAsync(string itemId, int offset, CancellationToken ct) =>
        GetAsync($"{_region}/auction/{Uri.EscapeDataString(itemId)}/lots?additional=true&limit={LotPageSize}&offset={offset}&sort=time_created", GameApiJsonContext.Default.LotsPage, ct);

    /// A page of an item's sales, newest first, or null when it could not be had (logged).
    public Task<HistoryPage?> HistoryAsync(string itemId, int offset, CancellationToken ct) =>
        GetAsync($"{_region}/auction/{Uri.EscapeDataString(itemId)}/history?additional=true&limit={HistoryPageSize}&offset={offset}", GameApiJsonContext.Default.HistoryPage, ct);

    public void Dispose() => _http.Dispose();

    private async Task<T?> GetAsync<T>(string path, JsonTypeInfo<T> type, CancellationToken ct)
        where T : class
    {
        // A 429 is answered by waiting and asking again: the page is still wanted.
        for (var attempt = 0; attempt < 3; attempt++)
        {
            await Budget.TakeAsync(ct).ConfigureAwait(false);
            HttpResponseMessage response;
            try
            {
                response = await _http.GetAsync(path, ct).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException && !ct.IsCancellationRequested)
            {
                Fail(path, e.Message);
                return null;
            }

            using (response)
            {
                ReadLimit(response);
                if (response.StatusCode == HttpStatusCode.TooManyRequests)
                {
                    var until = ResetOf(response) ?? _clock.GetUtcNow() + (response.Headers.RetryAfter?.Delta ?? _firstBackOff);
                    Budget.HoldUntil(until);
                    _log.Warning("Game API: too many requests; waiting until {Until:l}", until.UtcDateTime.ToString("O", CultureInfo.InvariantCulture));
                    continue;
                }

                if (!response.IsSuccessStatusCode)
                {
                    Fail(path, "status " + (int)response.StatusCode);
                    return null;
                }

                T? page;
                try
                {
                    var body = await response.Content.ReadAsByteArrayAsync(ct).ConfigureAwait(false);
                    page = JsonSerializer.Deserialize(body, type);
                }
                catch (Exception e) when (e is JsonException or HttpRequestException or InvalidOperationException && !ct.IsCancellationRequested)
                {
                    Fail(path, "unreadable reply: " + e.Message);
                    return null;
                }

                if (page is null)
                {
                    Fail(path, "an empty reply");
                    return null;
                }

                _backOff = TimeSpan.Zero;
                return page;
            }
        }

        Fail(path, "still too many requests after three waits");
        return null;
    }

    /// Nothing remaining in the API's window: wait for its reset before the next request.
    private void ReadLimit(HttpResponseMessage response)
    {
        if (response.Headers.TryGetValues("x-ratelimit-remaining", out var values)
            && long.TryParse(values.FirstOrDefault(), NumberStyles.None, CultureInfo.InvariantCulture, out var remaining)
            && remaining <= 0
            && ResetOf(response) is { } reset)
        {
            Budget.HoldUntil(reset);
        }
    }

    /// x-ratelimit-reset in epoch milliseconds, when it is one and not absurdly far off.
    private DateTimeOffset? ResetOf(HttpResponseMessage response)
    {
        if (!response.Headers.TryGetValues("x-ratelimit-reset", out var values)
            || !long.TryParse(values.FirstOrDefault(), NumberStyles.None, CultureInfo.InvariantCulture, out var ms)
            || ms > DateTimeOffset.MaxValue.ToUnixTimeMilliseconds())
        {
            return null;
        }

        var reset = DateTimeOffset.FromUnixTimeMilliseconds(ms);
        var latest = _clock.GetUtcNow() + TimeSpan.FromHours(1);
        return reset > latest ? latest : reset;
    }

    /// A failed request: logged (without the pair, which only the headers carry), and the next
    /// one waits a little longer after each failure in a row, so a broken API is not hammered.
    private void Fail(string path, string reason)
    {
        Failures++;
        _backOff = _backOff == TimeSpan.Zero ? _firstBackOff : TimeSpan.FromTicks(Math.Min(_backOff.Ticks * 2, _lastBackOff.Ticks));
        Budget.HoldUntil(_clock.GetUtcNow() + _backOff);
        if (_failureLog.ShouldLog(out var suppressed))
            _log.Warning("Game API: {Path:l} failed: {Reason:l} ({Suppressed} more failures since the last line)", path, reason, suppressed);
    }
}
