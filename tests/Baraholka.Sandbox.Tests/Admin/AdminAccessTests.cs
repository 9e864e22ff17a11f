using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Baraholka.Sandbox.Common;

namespace Baraholka.Sandbox.Tests.Admin;

public sealed class AdminAccessTests
{
    /// <summary>
    /// A well-formed fault: with the right token it is accepted with 204, so a refusal elsewhere
    /// comes from the access rule and not from the body.
    /// </summary>
    private const string Fault = """{"pathPrefix":"/remote-config","status":503}""";

    [Fact]
    public async Task Admin_is_off_unless_switched_on()
    {
        await using var sandbox = await SandboxHost.StartAsync();
        using var client = new SandboxClient(sandbox);

        Assert.Null(sandbox.AdminToken);
        // With admin off the answer is 404 and not 401, as for a path that does not exist.
        Assert.Equal(404, await client.SendAsync(HttpMethod.Get, "admin/remote-config/production"));
        Assert.Equal(404, await client.SendAsync(HttpMethod.Put, "admin/faults", Fault));
        // The switch is read in process, which proves that the refused PUT stored nothing.
        Assert.Empty(sandbox.Faults.Active);
    }

    /// <summary>
    /// The rows cover no header, a scheme without a token, a wrong token, the right token with one
    /// character too many, the right token under another scheme, and the token without a scheme.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("Bearer")]
    [InlineData("Bearer not-the-token")]
    [InlineData("Bearer {token}x")]
    [InlineData("Basic {token}")]
    [InlineData("{token}")]
    public async Task Admin_refuses_a_request_without_its_token(string? authorization)
    {
        var logs = new LogLines();
        await using var sandbox = await SandboxHost.StartAsync(new SandboxOptions { EnableAdmin = true, ConfigureLogging = logs.Attach });
        using var client = new SandboxClient(sandbox);
        // The token is known only once the sandbox runs, so rows carry a placeholder that is
        // filled in here; a null row stays null and sends no header.
        var header = authorization?.Replace("{token}", sandbox.AdminToken, StringComparison.Ordinal);

        var (readStatus, readBody) = await SendAsync(client, HttpMethod.Get, "admin/remote-config/production", header);
        var (writeStatus, _) = await SendAsync(client, HttpMethod.Put, "admin/faults", header, Fault);

        Assert.Equal(401, readStatus);
        Assert.Equal(401, writeStatus);
        Assert.NotNull(JsonNode.Parse(readBody)!["error"]);
        // This text is what the same path returns to an admitted caller, as the next test shows,
        // so it must not appear in a refusal.
        Assert.DoesNotContain("sandbox-secret", readBody, StringComparison.Ordinal);
        Assert.Empty(sandbox.Faults.Active);
        // One warning for the GET and one for the PUT.
        Assert.Equal(2, logs.Warnings.Count);
        // Lines of all levels are searched, since some rows do send the real token and it must not
        // end up in the log.
        Assert.All(logs.All, line => Assert.DoesNotContain(sandbox.AdminToken!, line.Message, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Admin_with_its_token_reads_and_changes_the_sandbox()
    {
        await using var sandbox = await SandboxHost.StartAsync(new SandboxOptions { EnableAdmin = true });
        using var client = new SandboxClient(sandbox);

        // The lower-case scheme is deliberate: the scheme name is matched ignoring case, and the
        // PUT below uses the usual spelling.
        var (readStatus, readBody) = await SendAsync(client, HttpMethod.Get, "admin/remote-config/production", "bearer " + sandbox.AdminToken);
        var (writeStatus, _) = await SendAsync(client, HttpMethod.Put, "admin/faults", "Bearer " + sandbox.AdminToken, Fault);

        Assert.Equal(200, readStatus);
        Assert.Equal("sandbox-secret", JsonNode.Parse(readBody)!["Secret"]!.GetValue<string>());
        Assert.Equal(204, writeStatus);
        Assert.Equal(503, sandbox.Faults.Active["/remote-config"].Status);
    }

    [Fact]
    public async Task Admin_environments_stop_at_their_count_and_a_document_at_its_size()
    {
        await using var sandbox = await SandboxHost.StartAsync(new SandboxOptions { EnableAdmin = true });
        using var client = new SandboxClient(sandbox);
        var token = "Bearer " + sandbox.AdminToken;

        // The production document is there from the start.
        for (var i = 1; i < Baraholka.Sandbox.RemoteConfig.RemoteConfigDocuments.MaxEnvironments; i++)
            Assert.Equal(204, (await SendAsync(client, HttpMethod.Put, $"admin/remote-config/env{i}", token, "{}")).Status);
        Assert.Equal(400, (await SendAsync(client, HttpMethod.Put, "admin/remote-config/one-more", token, "{}")).Status);
        Assert.Equal(400, (await SendAsync(client, HttpMethod.Put, "admin/remote-config/one-more/Key", token, "1")).Status);
        Assert.Equal(204, (await SendAsync(client, HttpMethod.Put, "admin/remote-config/env1", token, "{\"Kept\":1}")).Status);

        // Keys set one by one stop at the document's size, and the refused one leaves it as it was.
        var half = "\"" + new string('a', Baraholka.Sandbox.RemoteConfig.RemoteConfigDocuments.MaxDocumentBytes / 2) + "\"";
        Assert.Equal(204, (await SendAsync(client, HttpMethod.Put, "admin/remote-config/env1/First", token, half)).Status);
        Assert.Equal(400, (await SendAsync(client, HttpMethod.Put, "admin/remote-config/env1/Second", token, half)).Status);
        var (status, body) = await SendAsync(client, HttpMethod.Get, "admin/remote-config/env1", token);
        Assert.Equal(200, status);
        Assert.Equal(["Kept", "First"], JsonNode.Parse(body)!.AsObject().Select(p => p.Key));
    }

    [Fact]
    public async Task Each_sandbox_gets_a_fresh_token()
    {
        await using var first = await SandboxHost.StartAsync(new SandboxOptions { EnableAdmin = true });
        await using var second = await SandboxHost.StartAsync(new SandboxOptions { EnableAdmin = true });
        using var client = new SandboxClient(second);

        Assert.NotEqual(first.AdminToken, second.AdminToken);
        Assert.True(first.AdminToken!.Length >= 32);
        // The first sandbox's token is valid there but must open nothing on the second.
        Assert.Equal(401, (await SendAsync(client, HttpMethod.Get, "admin/faults", "Bearer " + first.AdminToken)).Status);
    }

    [Theory]
    [InlineData("127.0.0.1:{port}", 200)]
    [InlineData("localhost:{port}", 200)]
    [InlineData("LocalHost:{port}", 200)]
    [InlineData("evil.example:{port}", 400)]
    [InlineData("localhost.evil.example:{port}", 400)]
    [InlineData("127.0.0.2:{port}", 400)]
    [InlineData("127.0.0.1:{other}", 400)]
    [InlineData("localhost", 400)]
    [InlineData("127.0.0.1", 400)]
    public async Task Requests_must_name_the_sandbox_by_loopback_address_or_localhost_and_its_port(string host, int status)
    {
        var logs = new LogLines();
        await using var sandbox = await SandboxHost.StartAsync(new SandboxOptions { EnableAdmin = true, ConfigureLogging = logs.Attach });
        using var client = new SandboxClient(sandbox);
        var port = sandbox.BaseAddress.Port;
        // The other port is the next one up; at 65535 that would leave the valid range, so 1 is
        // used instead.
        var named = host.Replace("{port}", port.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{other}", (port == 65535 ? 1 : port + 1).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

        // The host rule covers ordinary and admin paths alike, so one of each is asked.
        foreach (var path in new[] { "remote-config/v1/health", "admin/faults" })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, path);
            request.Headers.Host = named;
            // Sending the right token leaves the Host header as the only possible reason for a
            // refusal, and lets the admin path answer 200 for an accepted host.
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", sandbox.AdminToken);
            using var response = await client.Http.SendAsync(request);

            Assert.Equal(status, (int)response.StatusCode);
            if (status == 400)
            {
                Assert.NotNull(JsonNode.Parse(await response.Content.ReadAsStringAsync())!["error"]);
            }
        }

        // Two paths are asked, so a refused host leaves two warnings and an accepted one none.
        Assert.Equal(status == 400 ? 2 : 0, logs.Warnings.Count);
    }

    [Fact]
    public async Task Stand_alone_sandbox_with_admin_prints_a_token_that_opens_the_admin_endpoints()
    {
        // The dotnet command sets DOTNET_HOST_PATH to its own executable, which keeps the child on
        // the same host; without it, dotnet is looked up on the PATH.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        // Port 0 lets the system choose a free port, so the real address has to be read from the
        // output.
        foreach (var argument in new[] { Path.Combine(AppContext.BaseDirectory, "Baraholka.Sandbox.dll"), "--port", "0", "--admin" })
        {
            start.ArgumentList.Add(argument);
        }

        using var sandbox = Process.Start(start)!;
        try
        {
            // One limit of 60 seconds covers the output and both requests, so a child that hangs
            // cannot hang the test run.
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            string? address = null;
            string? token = null;
            // Reading ends once both values are known, in whichever order they come, or after 20
            // lines; the assertions below then report what is missing.
            for (var line = 0; line < 20 && (address is null || token is null); line++)
            {
                // Log lines share standard output; only the two announcements matter here.
                var text = await sandbox.StandardOutput.ReadLineAsync(patience.Token) ?? throw new InvalidOperationException("the sandbox stopped early");
                // A line without the announcement leaves null, and ??= keeps the first match, so
                // later lines cannot overwrite it.
                address ??= text.StartsWith("listening on ", StringComparison.Ordinal) ? text["listening on ".Length..] : null;
                token ??= text.StartsWith("admin token: ", StringComparison.Ordinal) ? text["admin token: ".Length..] : null;
            }

            Assert.StartsWith("http://127.0.0.1:", address, StringComparison.Ordinal);
            Assert.False(string.IsNullOrWhiteSpace(token));

            using var http = new HttpClient { BaseAddress = new Uri(address!) };
            using var without = await http.GetAsync("admin/faults", patience.Token);
            using var request = new HttpRequestMessage(HttpMethod.Get, "admin/faults");
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var with = await http.SendAsync(request, patience.Token);

            Assert.Equal(401, (int)without.StatusCode);
            Assert.Equal(200, (int)with.StatusCode);
        }
        finally
        {
            // Runs after a failed assertion too, so the child does not outlive the test; waiting
            // confirms that it has ended.
            sandbox.Kill();
            await sandbox.WaitForExitAsync();
        }
    }

    /// <summary>
    /// A null authorization sends no header at all, which is a different case from an empty or
    /// incomplete one; a null body sends no content.
    /// </summary>
    private static async Task<(int Status, string Body)> SendAsync(SandboxClient client, HttpMethod method, string path, string? authorization, string? body = null)
    {
        using var request = new HttpRequestMessage(method, path);
        if (authorization is not null)
        {
            // Adding without validation sends the text unchanged, so odd values reach the server
            // instead of being rejected by the client.
            request.Headers.TryAddWithoutValidation("Authorization", authorization);
        }

        if (body is not null)
        {
            request.Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json");
        }

        using var response = await client.Http.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }
}
