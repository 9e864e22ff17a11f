using System.Net;
using System.Text.Json.Nodes;
using Baraholka.Sandbox.Common;
using Baraholka.Sandbox.RemoteConfig;

namespace Baraholka.Sandbox.Tests.RemoteConfig;

public sealed class RemoteConfigServiceTests
{
    [Fact]
    public async Task Two_sandboxes_listen_on_different_free_loopback_ports()
    {
        // Both run at the same time with default options, so neither may claim a fixed port.
        await using var first = await SandboxHost.StartAsync();
        await using var second = await SandboxHost.StartAsync();

        Assert.Equal(IPAddress.Loopback.ToString(), first.BaseAddress.Host);
        // The address must name the port really bound, since zero only means "pick a free one".
        Assert.NotEqual(0, first.BaseAddress.Port);
        Assert.NotEqual(first.BaseAddress.Port, second.BaseAddress.Port);
        // Without the final slash, a relative path resolved against a base address would replace
        // its last segment instead of being added to it.
        Assert.EndsWith("/", first.BaseAddress.AbsoluteUri, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Start_on_a_port_already_taken_fails_and_leaves_the_port_to_its_owner()
    {
        await using var first = await SandboxHost.StartAsync();

        // A subclass of IOException is accepted too. The health call afterwards goes to the first
        // sandbox, to show that the failed start did not disturb it.
        await Assert.ThrowsAnyAsync<IOException>(() => SandboxHost.StartAsync(new SandboxOptions { Port = first.BaseAddress.Port }));
        using var client = new SandboxClient(first);
        Assert.Equal(200, await client.SendAsync(HttpMethod.Get, "remote-config/v1/health"));
    }

    [Fact]
    public async Task Production_document_is_filled_from_the_options_in_key_order()
    {
        var options = new SandboxOptions
        {
            Id = "client-7",
            Secret = "s3cret",
            Version = 42,
            AnalyticsKey = "ak",
            KeyGuest = "guest-9",
            ServerIp = "10.1.2.3",
            ServerPort = 7777,
        };
        await using var sandbox = await SandboxHost.StartAsync(options);
        using var client = new SandboxClient(sandbox);

        var values = await client.FetchValuesAsync();

        Assert.Equal(["Id", "Secret", "Version", "AnalyticsKey", "KeyGuest", "Ip", "Port", "GameApi"], values.Select(pair => pair.Key));
        Assert.Equal(
            """{"Id":"client-7","Secret":"s3cret","Version":42,"AnalyticsKey":"ak","KeyGuest":"guest-9","Ip":"10.1.2.3","Port":7777,"GameApi":""" + "\"" + sandbox.BaseAddress.AbsoluteUri + "\"}",
            values.ToJsonString());
    }

    [Fact]
    public async Task Each_fetch_announces_the_next_server_node_in_an_otherwise_unchanged_document()
    {
        var options = new SandboxOptions
        {
            KeyGuest = "shared-guest",
            ServerIp = "127.0.0.2",
            ServerPort = 7001,
            ServerNodes = [new ServerNode("127.0.0.2", 7001), new ServerNode("node-b.internal", 7002)],
        };
        await using var sandbox = await SandboxHost.StartAsync(options);
        using var client = new SandboxClient(sandbox);

        var fetched = new List<JsonObject>();
        for (var i = 0; i < 3; i++)
        {
            fetched.Add(await client.FetchValuesAsync());
        }

        Assert.Equal(["127.0.0.2:7001", "node-b.internal:7002", "127.0.0.2:7001"], fetched.Select(v => $"{(string)v["Ip"]!}:{(int)v["Port"]!}"));
        Assert.All(fetched, v => Assert.Equal(["Id", "Secret", "Version", "AnalyticsKey", "KeyGuest", "Ip", "Port", "GameApi"], v.Select(pair => pair.Key)));
        Assert.All(fetched, v => Assert.Equal("shared-guest", (string)v["KeyGuest"]!));
        // The stored document stays as set: only the answers rotate.
        Assert.Equal(7001, (int)sandbox.RemoteConfig.Get(RemoteConfigDocuments.DefaultEnvironment)!["Port"]!);
    }

    /// <summary>
    /// A null host marks text that must be refused. An IPv6 address needs brackets, which are
    /// dropped from the host, so "[::1]:65535" gives "::1" while "::1:7777" is refused as
    /// ambiguous. The port runs from 1 to 65535 in plain digits: 0, 65536 and "+77" all fail.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:7777", "127.0.0.1", 7777)]
    [InlineData("node-a.example:1", "node-a.example", 1)]
    [InlineData("[::1]:65535", "::1", 65535)]
    [InlineData("127.0.0.1", null, 0)]
    [InlineData("127.0.0.1:0", null, 0)]
    [InlineData("127.0.0.1:65536", null, 0)]
    [InlineData(":7777", null, 0)]
    [InlineData("::1:7777", null, 0)]
    [InlineData("bad host:7777", null, 0)]
    [InlineData("127.0.0.1:+77", null, 0)]
    public void Server_node_is_host_colon_port(string text, string? host, int port)
    {
        var read = ServerNode.TryParse(text, out var node);

        Assert.Equal(host is not null, read);
        // A refused text must also leave the out value null, not a half-read node.
        Assert.Equal(host is null ? null : new ServerNode(host, port), node);
    }

    [Fact]
    public async Task Each_environment_serves_its_own_document_as_changed_in_process()
    {
        await using var sandbox = await SandboxHost.StartAsync(new SandboxOptions { Version = 3 });
        using var client = new SandboxClient(sandbox);
        // Set stores the document as given, without filling in defaults: staging is later served
        // as just {"Version":9}.
        sandbox.RemoteConfig.Set("staging", new JsonObject { ["Version"] = 9 });
        // A value of the wrong type is stored and served as it is, so a client can be shown a port
        // that is not a number.
        sandbox.RemoteConfig.SetValue("production", "Port", "abc");
        sandbox.RemoteConfig.RemoveValue("production", "Secret");

        var production = await client.FetchValuesAsync();
        var staging = await client.FetchValuesAsync("staging");
        // Signs in first, so that the 404 is about the unknown environment and not about a missing
        // token.
        var (unknownStatus, _) = await client.FetchAsync("qa", await client.SignInAsync());

        Assert.Equal(3, production["Version"]!.GetValue<int>());
        Assert.Equal("abc", production["Port"]!.GetValue<string>());
        Assert.False(production.ContainsKey("Secret"));
        Assert.Equal("""{"Version":9}""", staging.ToJsonString());
        Assert.Equal(404, unknownStatus);
        // The refused "qa" fetch leaves no record: only answered fetches are listed, in the order
        // they came.
        Assert.Equal(["production", "staging"], sandbox.RemoteConfig.Fetches.Select(fetch => fetch.Environment));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("not-a-token")]
    [InlineData("")]
    public async Task Fetch_without_a_token_from_sign_in_is_unauthorised(string? token)
    {
        await using var sandbox = await SandboxHost.StartAsync();
        using var client = new SandboxClient(sandbox);

        var (status, body) = await client.FetchAsync("production", token);

        Assert.Equal(401, status);
        Assert.Contains("\"error\"", body, StringComparison.Ordinal);
        // A refused fetch must not count as one, or tests that read Fetches would see requests
        // that got no document.
        Assert.Empty(sandbox.RemoteConfig.Fetches);
    }

    /// <summary>
    /// The record holds the environment, the expansion flag, level, score and app version.
    /// Attributes that were not sent are recorded as false, 0, 0 and the empty string, so a body of
    /// "{}" gives the same record as a call that names no body.
    /// </summary>
    [Fact]
    public async Task Fetch_records_the_attribute_records_it_was_sent()
    {
        await using var sandbox = await SandboxHost.StartAsync();
        using var client = new SandboxClient(sandbox);
        var token = await client.SignInAsync();

        await client.FetchAsync("production", token);
        await client.FetchAsync("production", token, """{"userAttributes":{"expansionFlag":true},"appAttributes":{"level":4,"score":-2,"appVersion":"1.2"}}""");
        await client.FetchAsync("production", token, "{}");

        Assert.Equal(
            [
                new RemoteConfigFetch("production", false, 0, 0, ""),
                new RemoteConfigFetch("production", true, 4, -2, "1.2"),
                new RemoteConfigFetch("production", false, 0, 0, ""),
            ],
            sandbox.RemoteConfig.Fetches);
    }

    /// <summary>
    /// A wrong type is refused, not replaced by a default, both for the whole body and for a single
    /// attribute. A level of 1.5 is not a whole number, and 4294967296 is two to the power 32, too
    /// large for a 32-bit integer.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("""{"userAttributes":{"expansionFlag":"no"}}""")]
    [InlineData("""{"userAttributes":[]}""")]
    [InlineData("""{"appAttributes":{"level":1.5}}""")]
    [InlineData("""{"appAttributes":{"score":"3"}}""")]
    [InlineData("""{"appAttributes":{"appVersion":1}}""")]
    [InlineData("""{"appAttributes":{"level":4294967296}}""")]
    public async Task Fetch_with_a_malformed_body_is_a_bad_request(string body)
    {
        await using var sandbox = await SandboxHost.StartAsync();
        using var client = new SandboxClient(sandbox);

        // The token is valid here, so the 400 can only come from the body.
        var (status, _) = await client.FetchAsync("production", await client.SignInAsync(), body);

        Assert.Equal(400, status);
        Assert.Empty(sandbox.RemoteConfig.Fetches);
    }

    /// <summary>
    /// The limit is 256 characters and inclusive. The million-character row checks that a very
    /// large value still gets the same 400 with an error naming the field.
    /// </summary>
    [Theory]
    [InlineData(256, false, 200)]
    [InlineData(256, true, 200)]
    [InlineData(257, false, 400)]
    [InlineData(257, true, 400)]
    [InlineData(1_000_000, false, 400)]
    public async Task App_version_is_recorded_up_to_its_length_limit_and_refused_past_it(int length, bool escaped, int status)
    {
        await using var sandbox = await SandboxHost.StartAsync();
        using var client = new SandboxClient(sandbox);
        var version = new string('v', length);
        var written = escaped ? string.Concat(Enumerable.Repeat("\\u0076", length)) : version;

        var (answered, body) = await client.FetchAsync("production", await client.SignInAsync(), $$$"""{"appAttributes":{"appVersion":"{{{written}}}"}}""");

        Assert.Equal(status, answered);
        if (status == 200)
        {
            // What is recorded is the decoded version, whole, with nothing cut at the limit.
            Assert.Equal(version, Assert.Single(sandbox.RemoteConfig.Fetches).AppVersion);
        }
        else
        {
            Assert.Contains("appVersion", JsonNode.Parse(body)!["error"]!.GetValue<string>(), StringComparison.Ordinal);
            Assert.Empty(sandbox.RemoteConfig.Fetches);
        }
    }

    [Fact]
    public async Task Only_the_latest_fetches_and_sessions_are_kept()
    {
        // With room for two sessions, the third sign-in pushes out the first, leaving older and
        // newest.
        await using var sandbox = await SandboxHost.StartAsync(new SandboxOptions { FetchRecordLimit = 3, SessionLimit = 2 });
        using var client = new SandboxClient(sandbox);
        var oldest = await client.SignInAsync();
        var older = await client.SignInAsync();
        var newest = await client.SignInAsync();

        for (var level = 1; level <= 5; level++)
        {
            // With three dollar signs, three braces open and close the hole. The two closing
            // braces left over belong to the JSON.
            await client.FetchAsync("production", newest, $$$"""{"appAttributes":{"level":{{{level}}}}}""");
        }

        // Levels 1 and 2 have been pushed out by 4 and 5. This is read before the fetches below,
        // because the successful one adds a record of its own and would shift the list.
        Assert.Equal([3, 4, 5], sandbox.RemoteConfig.Fetches.Select(fetch => fetch.Level));
        Assert.Equal(2, sandbox.Sessions.Count);
        Assert.Equal(401, (await client.FetchAsync("production", oldest)).Status);
        Assert.Equal(200, (await client.FetchAsync("production", older)).Status);
    }

    [Fact]
    public async Task Many_fetches_and_sign_ins_stay_at_the_default_bounds()
    {
        await using var sandbox = await SandboxHost.StartAsync();
        using var client = new SandboxClient(sandbox);
        // The limits are read from fresh options, so the test follows the defaults when they
        // change.
        var defaults = new SandboxOptions();
        var token = await client.SignInAsync();

        // The fetches must come before the extra sign-ins: those push the oldest sessions out,
        // this token's among them, and later fetches would get 401 and leave no record.
        for (var i = 0; i < defaults.FetchRecordLimit + 20; i++)
        {
            await client.FetchAsync("production", token);
        }

        for (var i = 0; i < defaults.SessionLimit + 20; i++)
        {
            await client.SignInAsync();
        }

        Assert.Equal(defaults.FetchRecordLimit, sandbox.RemoteConfig.Fetches.Count);
        Assert.Equal(defaults.SessionLimit, sandbox.Sessions.Count);
    }

    [Fact]
    public async Task Admin_endpoints_replace_documents_and_single_keys()
    {
        // Starts with EnableAdmin set, as the test works through the admin paths.
        await using var sandbox = await SandboxHost.StartAsync(new SandboxOptions { EnableAdmin = true });
        using var client = new SandboxClient(sandbox);

        Assert.Equal(204, await client.SendAsync(HttpMethod.Put, "admin/remote-config/staging", """{"Ip":"h","Port":1}"""));
        // The body for a single key is a JSON value, so the string needs its own quotes. As in
        // process, text is accepted for Port.
        Assert.Equal(204, await client.SendAsync(HttpMethod.Put, "admin/remote-config/staging/Port", "\"abc\""));
        Assert.Equal(204, await client.SendAsync(HttpMethod.Delete, "admin/remote-config/staging/Ip"));
        // The same delete again: the key is already gone, so the answer changes from 204 to 404.
        Assert.Equal(404, await client.SendAsync(HttpMethod.Delete, "admin/remote-config/staging/Ip"));
        // A document must be a JSON object, so an array is refused. On the next line the dot puts
        // the environment name outside the permitted alphabet.
        Assert.Equal(400, await client.SendAsync(HttpMethod.Put, "admin/remote-config/staging", "[1]"));
        Assert.Equal(400, await client.SendAsync(HttpMethod.Put, "admin/remote-config/bad.name", "{}"));

        // The refused array left the stored document as it was, and a fetch over HTTP agrees with
        // the in-process view.
        Assert.Equal("""{"Port":"abc"}""", (await client.FetchValuesAsync("staging")).ToJsonString());
        Assert.Equal("""{"Port":"abc"}""", sandbox.RemoteConfig.Get("staging")!.ToJsonString());
    }

    /// <summary>
    /// The refused names are empty, hold a slash, are made of dots, or contain a space.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("a/b")]
    [InlineData("..")]
    [InlineData("white space")]
    public void Environment_names_outside_the_plain_alphabet_are_refused(string environment)
    {
        var documents = new RemoteConfigDocuments();

        // The document passed is an empty object, so only the name can be the reason for the
        // exception.
        Assert.Throws<ArgumentException>(() => documents.Set(environment, []));
    }
}
