using System.Net;
using System.Text.Json;
using Baraholka.Protocol;

namespace Baraholka.Server;

/// Exchanges an authorization code at the publisher's token endpoint for the account it was
/// issued to. The client secret goes only into that request's body; the code, the secret and the
/// token that comes back are never logged nor kept: the answer is read for the account alone.
internal sealed class OAuthTokenClient : IDisposable
{
    /// Longest code taken to the endpoint; anything longer is not a code.
    public const int MaxCodeLength = 2048;

    /// Longest account name taken as a chat author.
    public const int MaxLoginLength = 64;

    private const int MaxAnswerBytes = 64 * 1024;

    private readonly HttpClient _http;
    private readonly Uri? _tokenUrl;
    private readonly string _clientId;
    private readonly string _clientSecret;
    private readonly TimeSpan _timeout;
    private readonly SemaphoreSlim _inFlight;

    public OAuthTokenClient(ServerOptions options)
    {
        _tokenUrl = string.IsNullOrEmpty(options.OAuthTokenUrl) ? null : new Uri(options.OAuthTokenUrl, UriKind.Absolute);
        _clientId = options.OAuthClientId;
        _clientSecret = options.OAuthClientSecret;
        _timeout = options.OAuthTimeout;
        _inFlight = new SemaphoreSlim(options.MaxConcurrentAccountConnects, options.MaxConcurrentAccountConnects);
        SocketsHttpHandler? handler = null;
        try
        {
            handler = new SocketsHttpHandler
            {
                AllowAutoRedirect = false,
                ConnectTimeout = options.OAuthTimeout,
                PooledConnectionLifetime = TimeSpan.FromMinutes(5),
                UseCookies = false,
            };
            _http = new HttpClient(handler, disposeHandler: true)
            {
                Timeout = Timeout.InfiniteTimeSpan, // the exchange's own deadline covers waiting for a turn too
                MaxResponseContentBufferSize = MaxAnswerBytes,
            };
            handler = null; // the client owns it now
        }
        finally
        {
            handler?.Dispose();
        }
    }

    public bool IsConfigured => _tokenUrl is not null;

    public async Task<AccountExchange> ExchangeAsync(string code, CancellationToken ct)
    {
        if (_tokenUrl is null)
        {
            return AccountExchange.Failed("no OAuth token endpoint is set");
        }

        if (string.IsNullOrWhiteSpace(code))
        {
            return AccountExchange.Failed("the code is empty");
        }

        if (code.Length > MaxCodeLength)
        {
            return AccountExchange.Failed($"the code is {code.Length} characters long, more than {MaxCodeLength}");
        }

        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(ct);
        deadline.CancelAfter(_timeout);
        try
        {
            await _inFlight.WaitAsync(deadline.Token).ConfigureAwait(false);
            try
            {
                return await PostAsync(code, deadline.Token).ConfigureAwait(false);
            }
            finally
            {
                _inFlight.Release();
            }
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            return AccountExchange.Failed($"the token endpoint did not answer within {_timeout.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException e)
        {
            // The message names the endpoint's address and the socket error, nothing of the request body.
            return AccountExchange.Failed($"the token endpoint could not be reached ({e.HttpRequestError})");
        }
    }

    public void Dispose()
    {
        _http.Dispose();
        _inFlight.Dispose();
    }

    private async Task<AccountExchange> PostAsync(string code, CancellationToken ct)
    {
        using var form = new FormUrlEncodedContent(
        [
            new("grant_type", "authorization_code"),
            new("code", code),
            new("client_id", _clientId),
            new("client_secret", _clientSecret),
        ]);
        using var response = await _http.PostAsync(_tokenUrl, form, ct).ConfigureAwait(false);
        var body = await response.Content.ReadAsByteArrayAsync(ct).ConfigureAwait(false);
        if (response.StatusCode != HttpStatusCode.OK)
        {
            return AccountExchange.Failed($"the token endpoint answered {(int)response.StatusCode} ({ErrorName(body)})");
        }

        return ReadAccount(body);
    }

    /// The account in a token answer: <c>id</c> (a number or a string), <c>login</c> and <c>status</c>
    /// (0 or 1) must all be there and sound; <c>access_token</c> must be there too, as a sign the
    /// answer is a grant, but is not read further.
    private static AccountExchange ReadAccount(byte[] body)
    {
        try
        {
            using var document = JsonDocument.Parse(body);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return AccountExchange.Failed("the token answer is not a JSON object");
            }

            if (!root.TryGetProperty("access_token", out var token) || token.ValueKind != JsonValueKind.String || token.GetString() is not { Length: > 0 })
            {
                return AccountExchange.Failed("the token answer has no access_token");
            }

            var id = root.TryGetProperty("id", out var idElement)
                ? idElement.ValueKind switch
                {
                    JsonValueKind.Number => idElement.GetRawText(),
                    JsonValueKind.String => idElement.GetString(),
                    _ => null,
                }
                : null;
            if (string.IsNullOrEmpty(id) || id.Length > MaxLoginLength)
            {
                return AccountExchange.Failed("the token answer has no usable account id");
            }

            var login = root.TryGetProperty("login", out var loginElement) && loginElement.ValueKind == JsonValueKind.String ? loginElement.GetString() : null;
            // Shown in every chat line and the log: a direction control would turn what follows it around.
            login = login is null ? null : BidiControls.Remove(login);
            if (string.IsNullOrWhiteSpace(login) || login.Length > MaxLoginLength || login.Any(char.IsControl))
            {
                return AccountExchange.Failed($"the token answer has no usable login (empty, over {MaxLoginLength} characters or with control characters)");
            }

            if (!root.TryGetProperty("status", out var statusElement) || !statusElement.TryGetInt32(out var status)
                || status is not ((int)AccountStatus.Newbie or (int)AccountStatus.Veteran))
            {
                return AccountExchange.Failed("the token answer has no status of 0 or 1");
            }

            return new AccountExchange(new BoundAccount(id, login, (AccountStatus)status), null);
        }
        catch (JsonException)
        {
            return AccountExchange.Failed("the token answer is not JSON");
        }
        catch (InvalidOperationException)
        {
            return AccountExchange.Failed("the token answer has a member of the wrong kind");
        }
    }

    /// The OAuth error name of a refusal ("invalid_grant" and the like), when it is one: a short
    /// word of letters and underscores. Anything else in the body is not repeated in the log.
    private static string ErrorName(byte[] body)
    {
        try
        {
            using var document = JsonDocument.Parse(body);
            if (document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("error", out var error)
                && error.ValueKind == JsonValueKind.String
                && error.GetString() is { Length: > 0 and <= 40 } name
                && name.All(c => c is (>= 'a' and <= 'z') or '_'))
            {
                return name;
            }
        }
        catch (JsonException)
        {
        }

        return "no error name";
    }
}
