using System.Text.Json.Nodes;
using Baraholka.Sandbox.Common;

namespace Baraholka.Sandbox.Tests.OAuth;

/// A sandbox with a settable clock and a caught log, and an HTTP client that does not follow
/// redirects, so a test reads where the page sends the browser.
internal sealed class OAuthRig : IAsyncDisposable
{
    public const string ClientId = "client-7";
    public const string ClientSecret = "secret-7";
    public const string Redirect = "http://127.0.0.1:5000/callback";

    private OAuthRig(SandboxHost sandbox, LogLines logs, FakeTimeProvider time, HttpClient http)
    {
        Sandbox = sandbox;
        Logs = logs;
        Time = time;
        Http = http;
    }

    public SandboxHost Sandbox { get; }

    public LogLines Logs { get; }

    public FakeTimeProvider Time { get; }

    public HttpClient Http { get; }

    public static async Task<OAuthRig> StartAsync(int codeLimit = 1000)
    {
        var logs = new LogLines();
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
        var sandbox = await SandboxHost.StartAsync(new SandboxOptions
        {
            ClientId = ClientId,
            ClientSecret = ClientSecret,
            OAuthClock = time,
            OAuthCodeLimit = codeLimit,
            ConfigureLogging = logs.Attach,
        });
        var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = sandbox.BaseAddress };
        return new OAuthRig(sandbox, logs, time, http);
    }

    public static string AuthorizeQuery(string state, string redirect = Redirect, string clientId = ClientId, string responseType = "code") =>
        $"oauth/authorize?client_id={Uri.EscapeDataString(clientId)}&redirect_uri={Uri.EscapeDataString(redirect)}&scope=&response_type={responseType}&state={Uri.EscapeDataString(state)}";

    /// Signs the test account in through login_hint; the redirect address the browser is sent to.
    public async Task<Uri> SignInAsync(string login, string state = "12345", string redirect = Redirect)
    {
        using var response = await Http.GetAsync(AuthorizeQuery(state, redirect) + "&login_hint=" + Uri.EscapeDataString(login));
        Assert.Equal(302, (int)response.StatusCode);
        return response.Headers.Location!;
    }

    /// The code a redirect carries: the first query piece, by position as the app reads it.
    public static string CodeOf(Uri redirect) => redirect.Query.TrimStart('?').Split('&')[0].Split('=', 2)[1];

    public async Task<(int Status, JsonObject Body)> ExchangeAsync(string code, string clientId = ClientId, string secret = ClientSecret, string grant = "authorization_code")
    {
        using var form = new FormUrlEncodedContent(
        [
            new("grant_type", grant),
            new("code", code),
            new("client_id", clientId),
            new("client_secret", secret),
        ]);
        using var response = await Http.PostAsync("oauth/token", form);
        return ((int)response.StatusCode, JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject());
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Sandbox.DisposeAsync();
    }
}
