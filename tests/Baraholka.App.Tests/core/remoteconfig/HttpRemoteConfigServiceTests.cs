using System.Text.Json.Nodes;
using Baraholka.App.Core.RemoteConfig;
using Baraholka.App.Platform;
using Baraholka.Sandbox;
using Baraholka.Sandbox.Faults;
using Baraholka.Sandbox.RemoteConfig;

namespace Baraholka.App.Tests.Core.RemoteConfig;

public sealed class HttpRemoteConfigServiceTests
{
    [Fact]
    public async Task Fresh_fetch_reports_remote_with_all_eight_keys_and_caches_them()
    {
        await using var rig = await RemoteConfigRig.StartAsync();
        var service = rig.CreateService();

        var response = await RemoteConfigRig.SetUpAndFetchAsync(service);

        Assert.Equal(RemoteConfigOrigin.Remote, response.Origin);
        var options = RemoteConfigRig.Options;
        Assert.Equal(
            (options.Id, options.Secret, options.Version, options.AnalyticsKey, options.KeyGuest, options.ServerIp, options.ServerPort),
            (service.GetString(RemoteConfigKeys.Id), service.GetString(RemoteConfigKeys.Secret), service.GetInt(RemoteConfigKeys.Version),
             service.GetString(RemoteConfigKeys.AnalyticsKey), service.GetString(RemoteConfigKeys.KeyGuest), service.GetString(RemoteConfigKeys.Ip),
             service.GetInt(RemoteConfigKeys.Port)));
        Assert.Equal(rig.Sandbox.BaseAddress.AbsoluteUri, service.GetString(RemoteConfigKeys.GameApi));
        Assert.Equal([new RemoteConfigFetch("production", false, 0, 0, "")], rig.Sandbox.RemoteConfig.Fetches);
        Assert.Equal(
            RemoteConfigDocuments.DefaultDocument(options, rig.Sandbox.BaseAddress).ToJsonString(),
            JsonNode.Parse(File.ReadAllText(service.CacheFilePath))!.ToJsonString());
        Assert.Equal([service.CacheFilePath], Directory.GetFiles(rig.DataFolder));
        // The cache holds the secret and both keys: the user's alone, in a folder that is too.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(DataFolderFiles.FileMode, File.GetUnixFileMode(service.CacheFilePath));
            Assert.Equal(DataFolderFiles.FolderMode, File.GetUnixFileMode(rig.DataFolder));
        }
    }

    /// <summary>
    /// A missing key does not make a document stale: the origin stays Remote and the key reads as 0
    /// or an empty string, whichever type is asked for. A key with a value of the wrong type is
    /// refused instead, as the failure rows below show.
    /// </summary>
    [Theory]
    [InlineData(RemoteConfigKeys.Version)]
    [InlineData(RemoteConfigKeys.Port)]
    [InlineData(RemoteConfigKeys.Secret)]
    [InlineData(RemoteConfigKeys.KeyGuest)]
    public async Task Key_missing_from_a_fresh_document_reads_as_its_default(string key)
    {
        await using var rig = await RemoteConfigRig.StartAsync();
        rig.Sandbox.RemoteConfig.RemoveValue("production", key);
        var service = rig.CreateService();

        var response = await RemoteConfigRig.SetUpAndFetchAsync(service);

        Assert.Equal(RemoteConfigOrigin.Remote, response.Origin);
        Assert.Equal(0, service.GetInt(key));
        Assert.Equal("", service.GetString(key));
        // Id is still present, so the fallback passed in must not be used.
        Assert.Equal(RemoteConfigRig.Options.Id, service.GetString(RemoteConfigKeys.Id, "fallback"));
    }

    /// <summary>
    /// A row holds the failure for Break, the text its log line must contain, and whether a cache
    /// exists beforehand. Three failures appear with both settings, to show that the cache changes
    /// the answer but not the reason logged.
    /// </summary>
    public static TheoryData<string, string, bool> Failures => new()
    {
        { "status 503", "HTTP 503", false },
        { "dropped connection", "fetch failed", false },
        { "truncated body", "refused as not fresh: not valid JSON", false },
        { "html body", "refused as not fresh: not valid JSON", false },
        { "Port is text", "refused as not fresh: \"Port\" is not a 32-bit integer", false },
        { "Version is fractional", "refused as not fresh: \"Version\" is not a 32-bit integer", false },
        { "Secret is a number", "refused as not fresh: \"Secret\" is not a string", false },
        { "Ip is null", "refused as not fresh: \"Ip\" is not a string", false },
        { "status 503", "HTTP 503", true },
        { "html body", "refused as not fresh: not valid JSON", true },
        { "Port is text", "refused as not fresh: \"Port\" is not a 32-bit integer", true },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task Failed_fetch_completes_from_the_cache_when_one_exists_else_from_defaults(string failure, string logged, bool cached)
    {
        await using var rig = await RemoteConfigRig.StartAsync();
        if (cached)
        {
            // The cache must be filled before Break, while the server still gives a good reply;
            // afterwards a fetch would be refused and nothing stored.
            await rig.FillCacheAsync();
        }

        Break(rig, failure);
        var service = rig.CreateService();

        var response = await RemoteConfigRig.SetUpAndFetchAsync(service);

        // A failure must not surface as an exception here: the response arrives as usual and its
        // origin tells which source answered.
        Assert.Equal(cached ? RemoteConfigOrigin.Cached : RemoteConfigOrigin.Default, response.Origin);
        // The expected address and version show which source was read: the served options when
        // cached, otherwise default-host and -1 from the defaults.
        Assert.Equal(cached ? RemoteConfigRig.Options.ServerIp : "default-host", service.GetString(RemoteConfigKeys.Ip));
        Assert.Equal(cached ? RemoteConfigRig.Options.Version : -1, service.GetInt(RemoteConfigKeys.Version));
        Assert.True(rig.Log.Contains(logged), string.Join('\n', rig.Log.Lines));
    }

    [Fact]
    public async Task Refused_reply_leaves_the_last_fresh_document_in_the_cache()
    {
        await using var rig = await RemoteConfigRig.StartAsync();
        await rig.FillCacheAsync();
        // This service is created just to learn the file's path, which is the same for services of
        // one rig.
        var before = File.ReadAllText(rig.CreateService().CacheFilePath);
        // The reply is valid JSON with status 200 in shape but has text for Port, so it is the
        // content check that must keep it out of the cache.
        Break(rig, "Port is text");

        await RemoteConfigRig.SetUpAndFetchAsync(rig.CreateService());

        Assert.Equal(before, File.ReadAllText(rig.CreateService().CacheFilePath));
    }

    [Fact]
    public async Task Reply_slower_than_the_time_limit_is_not_fresh()
    {
        await using var rig = await RemoteConfigRig.StartAsync();
        // The reply is held for five minutes against a limit of 300 milliseconds, so the test can
        // finish quickly only if the service stops waiting by itself.
        rig.Sandbox.Faults.Set(RemoteConfigRig.FetchPath, Fault.Delayed(TimeSpan.FromMinutes(5)));
        var service = rig.CreateService(timeLimit: TimeSpan.FromMilliseconds(300));

        var response = await RemoteConfigRig.SetUpAndFetchAsync(service);

        Assert.Equal(RemoteConfigOrigin.Default, response.Origin);
        Assert.True(rig.Log.Contains("no answer within 300 ms"), string.Join('\n', rig.Log.Lines));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Without_a_connection_the_fetch_still_completes_from_cache_or_defaults(bool cached)
    {
        await using var rig = await RemoteConfigRig.StartAsync();
        if (cached)
        {
            await rig.FillCacheAsync();
        }

        // The closed address replaces the sandbox's, but the data folder stays the rig's, so a
        // cache filled above is still found.
        var offline = rig.CreateService(baseAddress: await ClosedAddressAsync());

        // An unreachable service makes the probe return false rather than throw.
        Assert.False(await offline.CheckInternetConnectionAsync());
        var response = await RemoteConfigRig.SetUpAndFetchAsync(offline);

        Assert.Equal(cached ? RemoteConfigOrigin.Cached : RemoteConfigOrigin.Default, response.Origin);
        // The fetch answered although sign-in never succeeded, so callers cannot take a response
        // as proof of being signed in.
        Assert.False(offline.IsSignedIn);
        Assert.True(rig.Log.Contains("Remote configuration service not reachable"));
    }

    /// <summary>
    /// The four contents are JSON cut off in the middle, a Port that is text, an array where an
    /// object is needed, and a Port given twice with the second one wrong. The last must not pass
    /// on the strength of its valid first value.
    /// </summary>
    [Theory]
    [InlineData("{\"Id\":\"trunc")]
    [InlineData("{\"Port\":\"abc\"}")]
    [InlineData("[1,2]")]
    [InlineData("{\"Port\":1,\"Port\":\"abc\"}")]
    public async Task Unreadable_cache_file_is_ignored_with_a_log_line(string content)
    {
        await using var rig = await RemoteConfigRig.StartAsync();
        // With nothing listening at the address, the values can come from the cache file or the
        // defaults, and the file is broken.
        var service = rig.CreateService(baseAddress: await ClosedAddressAsync());
        // No fetch has run in this rig, so the data folder may not exist yet and the write below
        // would fail.
        Directory.CreateDirectory(rig.DataFolder);
        File.WriteAllText(service.CacheFilePath, content);

        var response = await RemoteConfigRig.SetUpAndFetchAsync(service);

        Assert.Equal(RemoteConfigOrigin.Default, response.Origin);
        Assert.True(rig.Log.Contains("Cached remote configuration"), string.Join('\n', rig.Log.Lines));
    }

    /// <summary>
    /// Pairs a failure with text the exception message must contain. The text names the step, so an
    /// error raised by the wrong step fails the test.
    /// </summary>
    public static TheoryData<string, string> SetUpFailures => new()
    {
        { "unknown environment", "unknown environment \"qa\"" },
        { "initialisation refused", "initialisation failed: HTTP 500" },
        { "sign-in refused", "sign-in failed: HTTP 500" },
        { "sign-in without token", "sign-in failed: the reply holds no token" },
    };

    [Theory]
    [MemberData(nameof(SetUpFailures))]
    public async Task Initialisation_and_sign_in_failures_throw_a_remote_config_exception(string failure, string message)
    {
        await using var rig = await RemoteConfigRig.StartAsync();
        // The unknown environment is arranged here by asking for "qa", which is why the switch
        // below has no case for it.
        var service = rig.CreateService(environment: failure == "unknown environment" ? "qa" : "production");
        switch (failure)
        {
            case "initialisation refused":
                rig.Sandbox.Faults.Set("/remote-config/v1/environments/production", Fault.WithStatus(500));
                break;
            case "sign-in refused":
                rig.Sandbox.Faults.Set("/remote-config/v1/auth", Fault.WithStatus(500));
                break;
            case "sign-in without token":
                // The faulted reply still arrives but is cut short, so sign-in must notice that it
                // got no token instead of treating any answer as success.
                rig.Sandbox.Faults.Set("/remote-config/v1/auth", Fault.WithBody(FaultBody.Truncated));
                break;
        }

        // Both steps sit in one delegate because either may be the one that throws; sign-in is
        // reached only if initialisation succeeded.
        var error = await Assert.ThrowsAsync<RemoteConfigException>(async () =>
        {
            await service.InitializeAsync();
            await service.SignInAnonymouslyAsync();
        });

        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        Assert.False(service.IsSignedIn);
    }

    /// <summary>
    /// Runs with a good and a dropped reply, because the remote and the default answer must both
    /// reach the handler on the caller's thread.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Fetch_completed_is_raised_on_the_callers_synchronization_context(bool failing)
    {
        await using var rig = await RemoteConfigRig.StartAsync();
        if (failing)
        {
            rig.Sandbox.Faults.Set(RemoteConfigRig.FetchPath, Fault.Dropped());
        }

        var service = rig.CreateService();
        using var mainThread = new SingleThreadSynchronizationContext();

        // The delegate runs on the context's own thread and returns what the handler saw; the
        // asserts follow outside it.
        var (origin, handlerThread, handlerContext, resumedThread) = await mainThread.RunAsync(async () =>
        {
            await service.InitializeAsync();
            await service.SignInAnonymouslyAsync();
            (RemoteConfigOrigin, int, SynchronizationContext?)? seen = null;
            // The handler notes its thread and context while it runs, as they could not be
            // recovered later.
            service.OnFetchCompleted += response =>
                seen = (response.Origin, Environment.CurrentManagedThreadId, SynchronizationContext.Current);
            await service.FetchConfigsAsync(new UserAttributes(), new AppAttributes());
            // Fails if nothing was noted, so it also proves that the event is raised before the
            // fetch's task completes.
            var (o, t, c) = seen!.Value;
            return (o, t, c, Environment.CurrentManagedThreadId);
        });

        Assert.Equal(failing ? RemoteConfigOrigin.Default : RemoteConfigOrigin.Remote, origin);
        Assert.Equal(mainThread.ThreadId, handlerThread);
        Assert.Same(mainThread, handlerContext);
        // Code after the awaited fetch must resume on the same thread as well, not just the
        // handler.
        Assert.Equal(mainThread.ThreadId, resumedThread);
    }

    [Fact]
    public async Task Secret_guest_key_and_token_never_reach_the_log()
    {
        // One rig serves all rounds, so its log gathers the lines of every failure and the checks
        // at the end cover them together.
        await using var rig = await RemoteConfigRig.StartAsync();
        var tokens = new List<string>();
        foreach (var failure in new[] { "none", "Secret is a number", "html body", "truncated body", "Port is text", "status 503" })
        {
            // Break may change the faults or the served document, so both are reset; otherwise
            // failures would pile up and hide one another.
            rig.Sandbox.Faults.ClearAll();
            rig.Sandbox.RemoteConfig.Set("production", RemoteConfigDocuments.DefaultDocument(RemoteConfigRig.Options));
            if (failure != "none")
            {
                Break(rig, failure);
            }

            var service = rig.CreateService();
            await RemoteConfigRig.SetUpAndFetchAsync(service);
            // Each round signs in with a new service, so each token is kept to be searched for.
            tokens.Add(service.Token!);
        }

        // A cache file that does not parse must not be echoed either.
        File.WriteAllText(rig.CreateService().CacheFilePath, "{\"Secret\":\"" + RemoteConfigRig.Options.Secret + "\",");
        // The closed address forces the service to turn to the broken cache file, whose text
        // includes the secret.
        await RemoteConfigRig.SetUpAndFetchAsync(rig.CreateService(baseAddress: await ClosedAddressAsync()));

        var log = string.Join('\n', rig.Log.Lines);
        Assert.DoesNotContain(RemoteConfigRig.Options.Secret, log, StringComparison.Ordinal);
        Assert.DoesNotContain(RemoteConfigRig.Options.KeyGuest, log, StringComparison.Ordinal);
        Assert.All(tokens, token => Assert.DoesNotContain(token, log, StringComparison.Ordinal));
        // Guards the checks above: they would also pass on an empty log, so a refusal must really
        // have been logged.
        Assert.Contains("refused as not fresh", log, StringComparison.Ordinal);
    }

    /// <summary>
    /// Breaks the fetch in one of two ways. Faults on the fetch path spoil the reply itself, by
    /// status, connection or body; changed document values give a readable reply with a value of
    /// the wrong type. An unknown label throws, so a misspelt data row fails instead of testing a
    /// healthy server.
    /// </summary>
    private static void Break(RemoteConfigRig rig, string failure)
    {
        var documents = rig.Sandbox.RemoteConfig;
        switch (failure)
        {
            case "status 503":
                rig.Sandbox.Faults.Set(RemoteConfigRig.FetchPath, Fault.WithStatus(503));
                break;
            case "dropped connection":
                rig.Sandbox.Faults.Set(RemoteConfigRig.FetchPath, Fault.Dropped());
                break;
            case "truncated body":
                rig.Sandbox.Faults.Set(RemoteConfigRig.FetchPath, Fault.WithBody(FaultBody.Truncated));
                break;
            case "html body":
                rig.Sandbox.Faults.Set(RemoteConfigRig.FetchPath, Fault.WithBody(FaultBody.NonJson));
                break;
            case "Port is text":
                documents.SetValue("production", RemoteConfigKeys.Port, "abc");
                break;
            case "Version is fractional":
                documents.SetValue("production", RemoteConfigKeys.Version, 12.5);
                break;
            case "Secret is a number":
                documents.SetValue("production", RemoteConfigKeys.Secret, 7);
                break;
            case "Ip is null":
                documents.SetValue("production", RemoteConfigKeys.Ip, null);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(failure), failure, null);
        }
    }

    /// An address where nothing listens: a sandbox that was started and stopped again.
    private static async Task<Uri> ClosedAddressAsync()
    {
        // Starting a real host first yields a well-formed local address; once it is disposed,
        // connections to it fail.
        var gone = await SandboxHost.StartAsync();
        var address = gone.BaseAddress;
        await gone.DisposeAsync();
        return address;
    }
}
