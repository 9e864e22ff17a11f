using System.Buffers;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Baraholka.Logging;

namespace Baraholka.App.Core.RemoteConfig;

/// The remote-configuration service over HTTP. Keeps the last fresh document in the data folder
/// and falls back to it, then to the built-in defaults, whenever a fresh one cannot be had.
/// Never logs the token or a configuration value.
public sealed class HttpRemoteConfigService : RemoteConfigService, IDisposable
{
    /// <summary>
    /// Relative, with a closing slash: resolving "health" against it gives remote-config/v1/health,
    /// whereas without the slash "health" would replace "v1".
    /// </summary>
    private const string ApiRoot = "remote-config/v1/";

    private readonly HttpRemoteConfigOptions _options;
    private readonly HttpClient _http;
    private readonly bool _ownsHttp;
    private readonly TimeProvider _timeProvider;
    private readonly RemoteConfigCache _cache;
    /// <summary>
    /// Null until a sign-in succeeds, then only ever replaced by a later one. Volatile because
    /// sign-in may finish on one thread while a fetch or IsSignedIn reads it on another.
    /// </summary>
    private volatile string? _token;

    /// <param name="dataFolder">Folder of the cache file; created when first written.</param>
    /// <param name="httpClient">Used as given and not disposed; its own timeout is left alone.</param>
    public HttpRemoteConfigService(
        HttpRemoteConfigOptions options,
        string dataFolder,
        ILog log,
        HttpClient? httpClient = null,
        TimeProvider? timeProvider = null)
        : base(log)
    {
        ArgumentNullException.ThrowIfNull(options);
        // The name becomes part of both the request paths and the cache file name, so it is
        // checked before either is built.
        if (!IsValidEnvironment(options.Environment))
        {
            throw new ArgumentException("An environment name is 1 to 64 ASCII letters, digits, '-' or '_'.", nameof(options));
        }

        // Timeout.InfiniteTimeSpan is minus one millisecond, so it is refused here too: the limit
        // cannot be switched off.
        if (options.TimeLimit <= TimeSpan.Zero || options.MaxReplyBytes <= 0)
        {
            throw new ArgumentException("The time limit and the reply size limit must be positive.", nameof(options));
        }

        _options = options;
        _timeProvider = timeProvider ?? TimeProvider.System;
        _ownsHttp = httpClient is null;
        _http = httpClient ?? CreateHttpClient(options.BaseAddress);
        _cache = new RemoteConfigCache(dataFolder, options.Environment, log, _timeProvider);
        // Ensures exactly one closing slash, so a base path survives resolution: "/base" and
        // "/base/" both lead to "/base/remote-config/v1/". Without it the last segment, "base",
        // would be dropped.
        var root = options.BaseAddress.AbsoluteUri.TrimEnd('/') + "/";
        ServiceRoot = new Uri(new Uri(root), ApiRoot);
    }

    /// <summary>
    /// Tells only that a token is held; the service is not asked whether it still accepts it.
    /// </summary>
    public override bool IsSignedIn => _token is not null;

    internal Uri ServiceRoot { get; }

    internal string CacheFilePath => _cache.FilePath;

    internal string? Token => _token;

    public override async Task<bool> CheckInternetConnectionAsync(CancellationToken cancellationToken = default)
    {
        try
        {
            var (status, _) = await SendAsync(HttpMethod.Get, "health", null, null, cancellationToken).ConfigureAwait(false);
            if (status == HttpStatusCode.OK)
            {
                return true;
            }

            Log.Warning("Remote configuration service answered its probe with HTTP {Status}", (int)status);
        }
        catch (Exception e) when (IsNetworkFailure(e, cancellationToken))
        {
            Log.Warning("Remote configuration service not reachable: {Reason:l}", Describe(e));
        }

        return false;
    }

    public override async Task InitializeAsync(CancellationToken cancellationToken = default)
    {
        var (status, _) = await SendOrThrowAsync(HttpMethod.Get, "environments/" + _options.Environment, null, null, "initialisation", cancellationToken).ConfigureAwait(false);
        if (status == HttpStatusCode.NotFound)
        {
            throw new RemoteConfigException($"Remote configuration initialisation failed: unknown environment \"{_options.Environment}\"");
        }

        if (status != HttpStatusCode.OK)
        {
            throw new RemoteConfigException($"Remote configuration initialisation failed: HTTP {(int)status}");
        }

        Log.Info("Remote configuration service ready for environment \"{Environment:l}\"", _options.Environment);
    }

    public override async Task SignInAnonymouslyAsync(CancellationToken cancellationToken = default)
    {
        var (status, body) = await SendOrThrowAsync(HttpMethod.Post, "auth/anonymous", null, null, "sign-in", cancellationToken).ConfigureAwait(false);
        if (status != HttpStatusCode.OK)
        {
            throw new RemoteConfigException($"Remote configuration sign-in failed: HTTP {(int)status}");
        }

        // Assigned only once a usable token was read, so a failed repeat sign-in leaves the
        // earlier token in place.
        _token = ReadToken(body) ?? throw new RemoteConfigException("Remote configuration sign-in failed: the reply holds no token");
        Log.Info("Remote configuration: signed in anonymously");
    }

    /// The sandbox of local mode is on loopback: no proxy applies, and looking one up is time
    /// spent on start-up's path. Connections are kept alive between the start-up's requests.
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2000", Justification = "The client owns its handler and disposes of it.")]
    private static HttpClient CreateHttpClient(Uri service) =>
        new(new SocketsHttpHandler { UseProxy = !service.IsLoopback }, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };

    public void Dispose()
    {
        if (_ownsHttp)
        {
            _http.Dispose();
        }
    }

    protected override async Task<(RemoteConfigOrigin Origin, RemoteConfigDocument Values)> FetchCoreAsync(
        UserAttributes userAttributes,
        AppAttributes appAttributes,
        CancellationToken cancellationToken)
    {
        var token = _token;
        if (token is null)
        {
            Log.Warning("Remote configuration not signed in: no fresh configuration");
            return Fallback();
        }

        try
        {
            var request = WriteAttributes(userAttributes, appAttributes);
            var (status, body) = await SendAsync(HttpMethod.Post, $"environments/{_options.Environment}/fetch", request, token, cancellationToken).ConfigureAwait(false);
            if (status != HttpStatusCode.OK)
            {
                Log.Warning("Remote configuration fetch failed: HTTP {Status}", (int)status);
                return Fallback();
            }

            if (!RemoteConfigDocument.TryParseReply(body, out var document, out var reason))
            {
                Log.Warning("Remote configuration reply refused as not fresh: {Reason:l}", reason);
                return Fallback();
            }

            _cache.Write(document);
            Log.Info("Remote configuration fetched from the service");
            return (RemoteConfigOrigin.Remote, document);
        }
        catch (Exception e) when (IsNetworkFailure(e, cancellationToken))
        {
            Log.Warning("Remote configuration fetch failed: {Reason:l}", Describe(e));
            return Fallback();
        }
    }

    /// <summary>
    /// A cache file that is absent, unreadable or no longer valid makes TryRead return false, and
    /// the defaults from the options are served.
    /// </summary>
    private (RemoteConfigOrigin, RemoteConfigDocument) Fallback()
    {
        if (_cache.TryRead(out var cached))
        {
            Log.Info("Remote configuration served from the cache");
            return (RemoteConfigOrigin.Cached, cached);
        }

        Log.Info("Remote configuration served from the built-in defaults");
        return (RemoteConfigOrigin.Default, _options.Defaults);
    }

    /// <summary>
    /// SendAsync for the steps that must report failure by throwing: the step name goes into the
    /// message and the cause is kept as the inner exception. Error statuses are not thrown here;
    /// the callers check them.
    /// </summary>
    private async Task<(HttpStatusCode Status, byte[] Body)> SendOrThrowAsync(
        HttpMethod method, string path, byte[]? content, string? token, string step, CancellationToken cancellationToken)
    {
        try
        {
            return await SendAsync(method, path, content, token, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (IsNetworkFailure(e, cancellationToken))
        {
            throw new RemoteConfigException($"Remote configuration {step} failed: {Describe(e)}", e);
        }
    }

    /// One call under the time limit. The body is read whole (bounded) inside the limit, so a
    /// server that stalls mid-body times out like one that never answers.
    private async Task<(HttpStatusCode Status, byte[] Body)> SendAsync(
        HttpMethod method, string path, byte[]? content, string? token, CancellationToken cancellationToken)
    {
        // The timer runs on the injected time provider, so a substitute clock can drive the
        // time-out. The linked token below stops the call when either this limit or the caller's
        // token fires.
        using var limit = new CancellationTokenSource(_options.TimeLimit, _timeProvider);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, limit.Token);
        using var request = new HttpRequestMessage(method, new Uri(ServiceRoot, path));
        if (content is not null)
        {
            request.Content = new ByteArrayContent(content);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        }

        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }

        try
        {
            // Returns once the headers are in. By default the client would buffer the whole body
            // first, before ReadBoundedAsync could apply the size limit.
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            var body = await ReadBoundedAsync(response.Content, linked.Token).ConfigureAwait(false);
            return (response.StatusCode, body);
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested && !cancellationToken.IsCancellationRequested)
        {
            // Reached only when the limit fired and the caller did not cancel. If both happened,
            // the cancellation goes on to the caller unchanged.
            throw new TimeoutException($"no answer within {_options.TimeLimit.TotalMilliseconds.ToString(CultureInfo.InvariantCulture)} ms");
        }
    }

    private async Task<byte[]> ReadBoundedAsync(HttpContent content, CancellationToken cancellationToken)
    {
        // A reply without a declared length gives null, which compares as false, so the count in
        // the loop below decides instead.
        if (content.Headers.ContentLength > _options.MaxReplyBytes)
        {
            throw new InvalidDataException($"reply larger than {_options.MaxReplyBytes} bytes");
        }

        await using var stream = await content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
        var buffer = new ArrayBufferWriter<byte>();
        while (true)
        {
            // The buffer offers at least 8192 bytes, never none, so a read of 0 can only mean the
            // end of the body.
            var read = await stream.ReadAsync(buffer.GetMemory(8192), cancellationToken).ConfigureAwait(false);
            if (read == 0)
            {
                return buffer.WrittenSpan.ToArray();
            }

            buffer.Advance(read);
            // Checked after each read, so at most one read's worth is held beyond the limit. With
            // a limit of 1048576, a body of exactly that size passes and one byte more is refused.
            if (buffer.WrittenCount > _options.MaxReplyBytes)
            {
                throw new InvalidDataException($"reply larger than {_options.MaxReplyBytes} bytes");
            }
        }
    }

    private static byte[] WriteAttributes(UserAttributes user, AppAttributes app)
    {
        var buffer = new ArrayBufferWriter<byte>();
        // Disposing the writer flushes it into the buffer, so the block must close before the
        // bytes are taken.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteStartObject("userAttributes");
            json.WriteBoolean("expansionFlag", user.ExpansionFlag);
            json.WriteEndObject();
            json.WriteStartObject("appAttributes");
            json.WriteNumber("level", app.Level);
            json.WriteNumber("score", app.Score);
            json.WriteString("appVersion", app.AppVersion);
            json.WriteEndObject();
            json.WriteEndObject();
        }

        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Gives null for a body that is not JSON, is not an object, or has a missing, non-string or
    /// empty token. The object check comes first because TryGetProperty throws on any other kind.
    /// </summary>
    private static string? ReadToken(byte[] body)
    {
        try
        {
            using var reply = JsonDocument.Parse(body);
            return reply.RootElement.ValueKind == JsonValueKind.Object
                   && reply.RootElement.TryGetProperty("token", out var token)
                   && token.ValueKind == JsonValueKind.String
                   && token.GetString() is { Length: > 0 } text
                ? text
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// InvalidDataException stands for an oversized reply and is listed by name because it is not
    /// an IOException. A cancellation counts as a failure only when the caller's token did not ask
    /// for it.
    /// </summary>
    private static bool IsNetworkFailure(Exception e, CancellationToken cancellationToken) =>
        e is HttpRequestException or TimeoutException or InvalidDataException or IOException
        || (e is OperationCanceledException && !cancellationToken.IsCancellationRequested);

    // Exception messages of the HTTP stack name the host and the failure, never headers.
    private static string Describe(Exception e) => e.InnerException is { } inner && e is HttpRequestException
        ? $"{e.Message} ({inner.Message})"
        : e.Message;

    /// <summary>
    /// "staging_2" passes; "a/b", "..", an empty name and one with accented letters do not, so no
    /// path separator or dot gets through.
    /// </summary>
    private static bool IsValidEnvironment(string? environment) =>
        !string.IsNullOrEmpty(environment)
        && environment.Length <= 64
        && environment.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
}
