using System.Text.Json;
using Baraholka.Sandbox.Common;
using Baraholka.Sandbox.Faults;

namespace Baraholka.Sandbox.Tests.Faults;

public sealed class FaultTests
{
    private const string Health = "remote-config/v1/health";
    /// <summary>
    /// The exact text of the health endpoint; the truncated case expects the first 7 of its 15
    /// characters.
    /// </summary>
    private const string HealthBody = """{"status":"ok"}""";
    private static readonly SandboxOptions Admin = new() { EnableAdmin = true };

    [Fact]
    public async Task Error_status_fault_answers_with_that_status_and_a_json_error()
    {
        await using var sandbox = await SandboxHost.StartAsync();
        using var client = new SandboxClient(sandbox);
        // Prefixes start with a slash, while the request paths here do not, because they are
        // resolved against the base address.
        sandbox.Faults.Set("/remote-config", Fault.WithStatus(503));

        using var response = await client.Http.GetAsync(Health);

        Assert.Equal(503, (int)response.StatusCode);
        using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.True(body.RootElement.TryGetProperty("error", out _));
    }

    /// <summary>
    /// The status stays 200 in these cases: a body fault alone alters only the content, so a client
    /// must notice the damage by parsing.
    /// </summary>
    [Theory]
    [InlineData(FaultBody.Truncated, """{"statu""")]
    [InlineData(FaultBody.NonJson, FaultMiddleware.NonJsonPage)]
    [InlineData(FaultBody.Intact, HealthBody)]
    public async Task Body_fault_changes_what_the_endpoint_wrote(FaultBody fault, string expected)
    {
        await using var sandbox = await SandboxHost.StartAsync();
        using var client = new SandboxClient(sandbox);
        sandbox.Faults.Set("/remote-config", Fault.WithBody(fault));

        using var response = await client.Http.GetAsync(Health);

        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal(expected, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Replacing_fault_answers_its_own_bytes_in_place_of_the_endpoint()
    {
        await using var sandbox = await SandboxHost.StartAsync();
        using var client = new SandboxClient(sandbox);
        // 0xFF cannot occur in UTF-8, so a detour through a string would alter these bytes; that
        // is why the content is compared as raw bytes.
        byte[] bytes = [0x7B, 0xFF, 0x00, 0x22];
        sandbox.Faults.Set("/remote-config", Fault.Replacing(bytes));

        using var response = await client.Http.GetAsync(Health);
        // Setting the same prefix again takes the place of the earlier fault, and the copy shows
        // that a status and a replaced body work together.
        sandbox.Faults.Set("/remote-config", Fault.Replacing(bytes) with { Status = 503 });
        using var refused = await client.Http.GetAsync(Health);

        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal(bytes, await response.Content.ReadAsByteArrayAsync());
        Assert.Equal(503, (int)refused.StatusCode);
        Assert.Equal(bytes, await refused.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Dropped_connection_fault_gives_the_client_no_answer()
    {
        await using var sandbox = await SandboxHost.StartAsync();
        using var client = new SandboxClient(sandbox);
        sandbox.Faults.Set("/", Fault.Dropped());

        // The client gets no status at all, only a failed request.
        await Assert.ThrowsAsync<HttpRequestException>(() => client.Http.GetAsync(Health));
    }

    [Fact]
    public async Task Delay_fault_outlasts_an_impatient_client_and_the_sandbox_keeps_serving()
    {
        await using var sandbox = await SandboxHost.StartAsync();
        // HttpClient reports its own timeout as TaskCanceledException; 200 milliseconds run out
        // long before the five-minute delay.
        using var impatient = new SandboxClient(sandbox, TimeSpan.FromMilliseconds(200));
        using var client = new SandboxClient(sandbox);
        // The prefix names only the health path, so the request to the auth path below is not
        // delayed and shows that the sandbox still answers.
        sandbox.Faults.Set("/remote-config/v1/health", Fault.Delayed(TimeSpan.FromMinutes(5)));

        await Assert.ThrowsAsync<TaskCanceledException>(() => impatient.Http.GetAsync(Health));
        using var other = await client.Http.PostAsync("remote-config/v1/auth/anonymous", null);

        Assert.Equal(200, (int)other.StatusCode);
    }

    [Fact]
    public async Task Longest_prefix_wins_by_whole_segments_and_admin_is_never_faulted()
    {
        await using var sandbox = await SandboxHost.StartAsync(Admin);
        using var client = new SandboxClient(sandbox);
        sandbox.Faults.Set("/", Fault.WithStatus(500));
        // An empty fault changes nothing, but as the longer match it shields the health path from
        // the 500 set on the root. The trailing slash does not stop it from matching the path
        // without one.
        sandbox.Faults.Set("/remote-config/v1/health/", new Fault());
        // As plain text this is a prefix of /remote-config, but not as a whole segment, so the
        // POST below gets 500 from the root and not 418.
        sandbox.Faults.Set("/remote", Fault.WithStatus(418));

        Assert.Equal(200, await client.SendAsync(HttpMethod.Get, Health));
        Assert.Equal(500, await client.SendAsync(HttpMethod.Post, "remote-config/v1/auth/anonymous"));
        // The root fault would cover this path too; admin stays reachable so that faults can still
        // be cleared.
        Assert.Equal(200, await client.SendAsync(HttpMethod.Get, "admin/faults"));

        sandbox.Faults.ClearAll();
        Assert.Equal(200, await client.SendAsync(HttpMethod.Post, "remote-config/v1/auth/anonymous"));
    }

    [Fact]
    public async Task Faults_are_set_and_cleared_over_the_admin_endpoint()
    {
        await using var sandbox = await SandboxHost.StartAsync(Admin);
        using var client = new SandboxClient(sandbox);

        Assert.Equal(204, await client.SendAsync(HttpMethod.Put, "admin/faults", """{"pathPrefix":"/remote-config","status":502,"body":"nonJson","delayMs":0}"""));
        // The comparison is by value, so "nonJson" must map to the enumeration and a delayMs of 0
        // must equal a fault without a delay.
        Assert.Equal(new Fault { Status = 502, Body = FaultBody.NonJson }, sandbox.Faults.Active["/remote-config"]);
        Assert.Equal(502, await client.SendAsync(HttpMethod.Get, Health));

        // The prefix to clear travels in the query, and it has to be the one used when setting.
        Assert.Equal(204, await client.SendAsync(HttpMethod.Delete, "admin/faults?pathPrefix=/remote-config"));
        Assert.Equal(200, await client.SendAsync(HttpMethod.Get, Health));
    }

    /// <summary>
    /// Each row breaks one rule, among them a missing prefix, one without its leading slash, a
    /// delay one millisecond above 600000, delays too large for an int, a fraction, and a status
    /// just outside 100 to 599.
    /// </summary>
    [Theory]
    [InlineData("""{"status":500}""")]
    [InlineData("""{"pathPrefix":"remote-config"}""")]
    [InlineData("""{"pathPrefix":"{long}"}""")]
    [InlineData("""{"pathPrefix":"/x","delayMs":-1}""")]
    [InlineData("""{"pathPrefix":"/x","delayMs":600001}""")]
    [InlineData("""{"pathPrefix":"/x","delayMs":1000000000000}""")]
    [InlineData("""{"pathPrefix":"/x","delayMs":9223372036854775807}""")]
    [InlineData("""{"pathPrefix":"/x","delayMs":1.5}""")]
    [InlineData("""{"pathPrefix":"/x","status":42}""")]
    [InlineData("""{"pathPrefix":"/x","status":600}""")]
    [InlineData("""{"pathPrefix":"/x","body":"garbled"}""")]
    [InlineData("""{"pathPrefix":"/x","abort":"yes"}""")]
    [InlineData("not json")]
    public async Task Malformed_fault_over_the_admin_endpoint_is_refused(string body)
    {
        await using var sandbox = await SandboxHost.StartAsync(Admin);
        using var client = new SandboxClient(sandbox);
        // The slash plus the maximum number of letters is one character over the limit; rows
        // without the placeholder pass through unchanged.
        using var content = new StringContent(body.Replace("{long}", "/" + new string('p', FaultSwitch.MaxPathPrefixLength), StringComparison.Ordinal));
        using var request = new HttpRequestMessage(HttpMethod.Put, "admin/faults") { Content = content };
        request.Headers.Authorization = new("Bearer", sandbox.AdminToken);

        using var response = await client.Http.SendAsync(request);

        Assert.Equal(400, (int)response.StatusCode);
        using var error = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal(JsonValueKind.String, error.RootElement.GetProperty("error").ValueKind);
        // A refusal must leave no trace in the switch, and the health request confirms that
        // nothing is disturbed.
        Assert.Empty(sandbox.Faults.Active);
        Assert.Equal(200, await client.SendAsync(HttpMethod.Get, Health));
    }

    [Theory]
    [InlineData("delay", 0, true)]
    [InlineData("delay", 600_000, true)]
    [InlineData("delay", 600_001, false)]
    [InlineData("delay", -1, false)]
    [InlineData("status", 100, true)]
    [InlineData("status", 599, true)]
    [InlineData("status", 99, false)]
    [InlineData("status", 600, false)]
    [InlineData("body", (int)FaultBody.NonJson, true)]
    [InlineData("body", -1, false)]
    [InlineData("body", (int)FaultBody.Huge + 1, false)]
    [InlineData("prefix", 256, true)]
    [InlineData("prefix", 257, false)]
    public void Fault_fields_are_held_to_their_ranges_in_process(string field, int value, bool accepted)
    {
        var faults = new FaultSwitch();
        // The fault is built inside the delegate, so the range check is caught whether the factory
        // or Set throws. The last arm serves "prefix", where the value is the whole length: 256
        // means a slash and 255 letters.
        Action set = field switch
        {
            "delay" => () => faults.Set("/x", Fault.Delayed(TimeSpan.FromMilliseconds(value))),
            "status" => () => faults.Set("/x", Fault.WithStatus(value)),
            "body" => () => faults.Set("/x", Fault.WithBody((FaultBody)value)),
            _ => () => faults.Set("/" + new string('p', value - 1), new Fault()),
        };

        if (accepted)
        {
            set();
            Assert.Single(faults.Active);
        }
        else
        {
            Assert.Throws<ArgumentOutOfRangeException>(set);
            // The exception has to come before anything is stored.
            Assert.Empty(faults.Active);
        }
    }
}
