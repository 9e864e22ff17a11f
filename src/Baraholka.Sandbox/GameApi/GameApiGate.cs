using System.Globalization;
using Baraholka.Sandbox.Common;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Baraholka.Sandbox.GameApi;

/// The checks every game API request passes before its endpoint runs: the rate limit (with its
/// x-ratelimit headers on every reply) and the client pair. One gate serves all the API's groups,
/// so a client's window counts its auction and its profile requests together, as the real
/// service's does.
public sealed class GameApiGate
{
    private readonly ClientPair _pair;
    private readonly ClientRateLimiter _limiter;
    private readonly TimeProvider _clock;
    private readonly ILogger _logger;
    private readonly ClientRequestCounts? _counts;

    /// <paramref name="counts"/>: where each client's requests per minute are counted; null counts none.
    public GameApiGate(SandboxOptions options, ILogger logger, ClientRequestCounts? counts = null)
    {
        _counts = counts;
        ArgumentNullException.ThrowIfNull(options);
        _pair = new ClientPair(options.Id, options.Secret);
        _limiter = new ClientRateLimiter(options.GameApi.RateLimit, options.GameApi.RateWindow, options.GameApi.Clock);
        _clock = options.GameApi.Clock;
        _logger = logger;
    }

    /// An endpoint filter: refuses with 429 or 401 (JSON errors), or lets the request through.
    public async ValueTask<object?> FilterAsync(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next)
    {
        ArgumentNullException.ThrowIfNull(invocation);
        ArgumentNullException.ThrowIfNull(next);
        var context = invocation.HttpContext;
        var known = _pair.Matches(context.Request.Headers);
        // Every request counts, refused ones too: a budget is about what a client sends.
        _counts?.Count(context.Request.Headers[ClientPair.IdHeader].ToString());
        var decision = _limiter.Take(known ? "client:" + _pair.Id : "anonymous:" + context.Connection.RemoteIpAddress);
        var headers = context.Response.Headers;
        headers["x-ratelimit-limit"] = decision.Limit.ToString(CultureInfo.InvariantCulture);
        headers["x-ratelimit-remaining"] = decision.Remaining.ToString(CultureInfo.InvariantCulture);
        headers["x-ratelimit-reset"] = decision.ResetMs.ToString(CultureInfo.InvariantCulture);
        if (!decision.Allowed)
        {
            if (decision.FirstRefusal)
            {
                _logger.LogWarning("Game API: a client passed {Limit} requests in its window; refusing with 429 until {Reset}", decision.Limit, DateTimeOffset.FromUnixTimeMilliseconds(decision.ResetMs));
            }

            var wait = Math.Max(1, (decision.ResetMs - _clock.GetUtcNow().ToUnixTimeMilliseconds() + 999) / 1000);
            headers.RetryAfter = wait.ToString(CultureInfo.InvariantCulture);
            return SandboxResults.Error(StatusCodes.Status429TooManyRequests, "too many requests; see x-ratelimit-reset");
        }

        if (!known)
        {
            // The headers' values are credentials (or attempts at them): never logged.
            _logger.LogWarning("Game API: refused {Path} without a valid Client-Id and Client-Secret pair", LogText.Printable(context.Request.Path.Value ?? ""));
            return SandboxResults.Error(StatusCodes.Status401Unauthorized, "a valid Client-Id and Client-Secret are required");
        }

        return await next(invocation).ConfigureAwait(false);
    }
}
