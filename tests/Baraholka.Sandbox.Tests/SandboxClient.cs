/*
 * Wraps one HttpClient aimed at a sandbox, so that tests can work with status codes and bodies.
 * FetchAsync and SendAsync return the status whatever it is, which lets a test assert on a
 * refusal. FetchValuesAsync chains the whole path: anonymous sign-in, fetch with the token
 * received, a check for 200, then the "values" object. The sign-in token is handed to the caller
 * and not stored; the admin token is stored, and SendAsync adds it.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;

namespace Baraholka.Sandbox.Tests;

/// A bare HTTP client for one sandbox, speaking its wire format directly. Requests to the admin
/// endpoints carry the sandbox's admin token (when it has admin switched on).
internal sealed class SandboxClient : IDisposable
{
    private readonly string? _adminToken;

    public const string ZeroAttributes =
        """{"userAttributes":{"expansionFlag":false},"appAttributes":{"level":0,"score":0,"appVersion":""}}""";

    public SandboxClient(SandboxHost sandbox, TimeSpan? timeout = null)
        : this(sandbox.BaseAddress, sandbox.AdminToken, timeout)
    {
    }

    /// For a sandbox in another process, known by the address it printed.
    public SandboxClient(Uri baseAddress, string? adminToken = null, TimeSpan? timeout = null)
    {
        Http = new HttpClient { BaseAddress = baseAddress, Timeout = timeout ?? TimeSpan.FromSeconds(30) };
        _adminToken = adminToken;
    }

    public HttpClient Http { get; }

    public async Task<string> SignInAsync()
    {
        using var response = await Http.PostAsync("remote-config/v1/auth/anonymous", null);
        // A refused sign-in throws here, so callers never receive a token read out of an error
        // body.
        response.EnsureSuccessStatusCode();
        return JsonNode.Parse(await response.Content.ReadAsStringAsync())!["token"]!.GetValue<string>();
    }

    public async Task<(int Status, string Body)> FetchAsync(string environment, string? token, string body = ZeroAttributes)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, $"remote-config/v1/environments/{environment}/fetch")
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        // A null token leaves the Authorization header out altogether, for requests made without
        // signing in.
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }

        using var response = await Http.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public async Task<JsonObject> FetchValuesAsync(string environment = "production")
    {
        // Signs in anew on each call, so two calls in a row do not share a token.
        var (status, body) = await FetchAsync(environment, await SignInAsync());
        Assert.Equal(200, status);
        return JsonNode.Parse(body)!["values"]!.AsObject();
    }

    public async Task<int> SendAsync(HttpMethod method, string path, string? body = null)
    {
        using var request = new HttpRequestMessage(method, path);
        // The ordinal match is on the bare relative path: "admin/faults" gets the token,
        // "/admin/faults" would not.
        if (_adminToken is not null && path.StartsWith("admin/", StringComparison.Ordinal))
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _adminToken);
        }

        if (body is not null)
        {
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        }

        using var response = await Http.SendAsync(request);
        return (int)response.StatusCode;
    }

    public void Dispose() => Http.Dispose();
}
