using Baraholka.Protocol;
using Baraholka.Sandbox;
using Baraholka.Sandbox.Common;
using Microsoft.Extensions.Logging;

namespace Baraholka.Server.Tests;

/// <summary>A server that links accounts through a real in-process sandbox's OAuth service, and
/// the steps a client takes: a code for a test account (by login_hint, as a click would give), the
/// account connect, the chat line.</summary>
internal sealed class AccountRig : IAsyncDisposable
{
    public const string ClientId = "server-tests";
    public const string ClientSecret = "server-tests-secret";

    private readonly HttpClient _http;

    private readonly TokenRequestCounter _tokenRequests;

    private AccountRig(SandboxHost sandbox, FakeTimeProvider sandboxClock, TestServer server, HttpClient http, TokenRequestCounter tokenRequests)
    {
        _tokenRequests = tokenRequests;
        Sandbox = sandbox;
        SandboxClock = sandboxClock;
        Server = server;
        _http = http;
    }

    public SandboxHost Sandbox { get; }

    /// <summary>The clock the sandbox's codes expire by.</summary>
    public FakeTimeProvider SandboxClock { get; }

    public TestServer Server { get; set; }

    public Uri TokenUrl => new(Sandbox.BaseAddress, "oauth/token");

    /// <summary>Requests the sandbox's token endpoint has answered, granted or refused.</summary>
    public int TokenRequests => _tokenRequests.Count;

    public static async Task<AccountRig> StartAsync(Action<ServerOptions>? configure = null, IReadOnlyList<OAuthAccount>? accounts = null)
    {
        var sandboxClock = new FakeTimeProvider(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
        var tokenRequests = new TokenRequestCounter();
        var sandbox = await SandboxHost.StartAsync(new SandboxOptions
        {
            ClientId = ClientId,
            ClientSecret = ClientSecret,
            OAuthClock = sandboxClock,
            OAuthAccounts = accounts ?? OAuthAccount.Defaults,
            ConfigureLogging = logging => logging.AddProvider(tokenRequests),
        });
        var server = await TestServer.StartAsync(o =>
        {
            Link(o, new Uri(sandbox.BaseAddress, "oauth/token"));
            configure?.Invoke(o);
        });
        var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = sandbox.BaseAddress };
        return new AccountRig(sandbox, sandboxClock, server, http, tokenRequests);
    }

    /// <summary>Points a server's settings at the sandbox's token endpoint with the rig's client pair.</summary>
    public static void Link(ServerOptions options, Uri tokenUrl)
    {
        options.OAuthTokenUrl = tokenUrl.AbsoluteUri;
        options.OAuthClientId = ClientId;
        options.OAuthClientSecret = ClientSecret;
    }

    /// <summary>A fresh code for the test account, read off the redirect by position as the app does.</summary>
    public async Task<string> CodeAsync(string login)
    {
        using var response = await _http.GetAsync(
            $"oauth/authorize?client_id={ClientId}&redirect_uri=http://127.0.0.1:1/cb&scope=&response_type=code&state=7&login_hint={Uri.EscapeDataString(login)}");
        Assert.Equal(302, (int)response.StatusCode);
        return response.Headers.Location!.Query.TrimStart('?').Split('&')[0].Split('=', 2)[1];
    }

    /// <summary>A connection logged in as a guest and linked to the test account; its login's history is read past.</summary>
    public async Task<TestClient> LinkedAsync(string login, int historyLines = 0)
    {
        var client = await Server.LoggedInAsync(TestServer.GuestKey);
        for (var i = 0; i < historyLines; i++)
        {
            (await client.ReceiveSkippingCountAsync()).Payload.Dispose();
        }

        var account = await ConnectAccountAsync(client, await CodeAsync(login));
        Assert.Equal(login, account.Login);
        return client;
    }

    public static async Task<LocalAccount> ConnectAccountAsync(TestClient client, string code)
    {
        await client.SendAsync(ClientPacketId.AccountConnect, p => p.Write(code));
        var message = await client.ReceiveSkippingCountAsync();
        Assert.Equal(ServerPacketId.CompleteLogin, message.Id);
        using var payload = message.Payload;
        return ProtocolJson.Parse<LocalAccount>(payload.ReadString())!;
    }

    public async ValueTask DisposeAsync()
    {
        _http.Dispose();
        await Server.DisposeAsync();
        await Sandbox.DisposeAsync();
    }

    /// <summary>Counts the sandbox's lines that close a token request: every one ends in a grant or a refusal.</summary>
    private sealed class TokenRequestCounter : ILoggerProvider, ILogger
    {
        private int _count;

        public int Count => Volatile.Read(ref _count);

        public ILogger CreateLogger(string categoryName) => this;

        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var line = formatter(state, exception);
            if (line.StartsWith("Token request refused", StringComparison.Ordinal) || line.StartsWith("Code exchanged", StringComparison.Ordinal))
            {
                Interlocked.Increment(ref _count);
            }
        }

        public void Dispose()
        {
        }
    }
}
