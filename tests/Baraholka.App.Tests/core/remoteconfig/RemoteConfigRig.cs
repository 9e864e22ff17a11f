using Baraholka.App.Core.RemoteConfig;
using Baraholka.Engine.Platform;
using Baraholka.Sandbox;
using Baraholka.Sandbox.Common;

namespace Baraholka.App.Tests.Core.RemoteConfig;

/// A sandbox, a temp data folder and a log, and the start-up sequence the app runs against a
/// remote-configuration service.
internal sealed class RemoteConfigRig : IAsyncDisposable
{
    public const string FetchPath = "/remote-config/v1/environments/production/fetch";

    public static readonly SandboxOptions Options = new()
    {
        Id = "client-id-1",
        Secret = "secret-7f3a9c",
        Version = 12,
        AnalyticsKey = "analytics-5d",
        KeyGuest = "guest-key-e81b",
        ServerIp = "127.0.0.1",
        ServerPort = 40123,
    };

    public static readonly RemoteConfigDocument Defaults = RemoteConfigDocument.FromValues(
        new Dictionary<string, object?> { ["Ip"] = "default-host", ["Version"] = -1 });

    private readonly List<HttpRemoteConfigService> _services = [];

    private RemoteConfigRig(SandboxHost sandbox, string dataFolder)
    {
        Sandbox = sandbox;
        DataFolder = dataFolder;
    }

    public SandboxHost Sandbox { get; }

    public string DataFolder { get; }

    public MemoryLog Log { get; } = new();

    public static async Task<RemoteConfigRig> StartAsync()
    {
        // Only the path is made here, with a GUID to keep parallel rigs apart; the folder itself
        // may never come into being, hence the Exists check on disposal.
        var folder = Path.Combine(Path.GetTempPath(), "baraholka-rc-" + Guid.NewGuid().ToString("N"));
        return new RemoteConfigRig(await SandboxHost.StartAsync(Options), folder);
    }

    /// A fresh service, as a new app run would make it; all share the data folder.
    public HttpRemoteConfigService CreateService(TimeSpan? timeLimit = null, Uri? baseAddress = null, string environment = "production")
    {
        var service = new HttpRemoteConfigService(
            new HttpRemoteConfigOptions
            {
                BaseAddress = baseAddress ?? Sandbox.BaseAddress,
                Environment = environment,
                TimeLimit = timeLimit ?? TimeSpan.FromSeconds(10),
                Defaults = Defaults,
            },
            DataFolder,
            Log);
        _services.Add(service);
        return service;
    }

    /// Probe, initialise and sign in when reachable, subscribe, fetch; returns the notification.
    public static async Task<RemoteConfigResponse> SetUpAndFetchAsync(IRemoteConfigService service)
    {
        if (await service.CheckInternetConnectionAsync())
        {
            await service.InitializeAsync();
            if (!service.IsSignedIn)
            {
                await service.SignInAnonymouslyAsync();
            }
        }

        // Subscribing comes after set-up, so only notifications raised from here on are collected.
        var responses = new List<RemoteConfigResponse>();
        service.OnFetchCompleted += responses.Add;
        await service.FetchConfigsAsync(new UserAttributes(), new AppAttributes());
        // This removes the earlier handler although it is a new delegate: delegates on the same
        // list and method compare equal.
        service.OnFetchCompleted -= responses.Add;
        // Fails unless exactly one notification arrived before the fetch's task completed.
        return Assert.Single(responses);
    }

    /// Leaves a fresh document of the sandbox's current values in the cache.
    public async Task FillCacheAsync()
    {
        // The origin is asserted because a fetch answered from defaults would leave later cache
        // tests without the document they rely on.
        Assert.Equal(RemoteConfigOrigin.Remote, (await SetUpAndFetchAsync(CreateService())).Origin);
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var service in _services)
        {
            service.Dispose();
        }

        await Sandbox.DisposeAsync();
        if (Directory.Exists(DataFolder))
        {
            Directory.Delete(DataFolder, recursive: true);
        }
    }
}
