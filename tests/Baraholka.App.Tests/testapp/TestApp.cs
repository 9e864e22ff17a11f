using System.Diagnostics;
using Baraholka.App.Core;
using Baraholka.App.Core.RemoteConfig;
using Baraholka.App.Scene;
using Baraholka.Engine.Hosting;
using Baraholka.Engine.Loop;
using Baraholka.Engine.Platform;
using Baraholka.Engine.Scene;

namespace Baraholka.App.Tests.TestApp;

/// The whole app scene on the headless host (manual clock, scripted input, recording renderer),
/// built by the same builder the program uses. Create, step and dispose it on one thread (a synchronous test).
internal sealed class TestApp : IDisposable
{
    public static readonly RemoteConfigDocument Fresh = RemoteConfigDocument.FromValues(new Dictionary<string, object?>
    {
        ["Id"] = "client-id",
        ["Secret"] = "secret-value-9c2f",
        ["Version"] = 5,
        ["AnalyticsKey"] = "analytics-key",
        ["KeyGuest"] = "guest-key-77e1",
        ["Ip"] = "127.0.0.1",
        ["Port"] = 1,
    });

    private static readonly TimeSpan _wallLimit = TimeSpan.FromSeconds(20);

    private readonly SynchronizationContext? _previousContext;

    private TestApp(AppSceneSettings settings, IRemoteConfigService remoteConfig, MemoryLog log, bool withListener)
    {
        _previousContext = SynchronizationContext.Current;
        Log = log;
        Host = new HeadlessHost(540, 960, log);
        Loop = Host.Loop;
        if (withListener)
        {
            Listener = new SceneObject("Listener", Loop.Root).AddComponent<StateListener>();
        }

        RemoteConfig = remoteConfig;
        Scene = AppScene.Build(Loop, settings);
    }

    /// The engine without a window: recording renderer, scripted input, manual clock.
    public HeadlessHost Host { get; }

    public ManualClock Clock => Host.Clock;

    public MemoryLog Log { get; }

    public GameLoop Loop { get; }

    public AppScene Scene { get; }

    public IRemoteConfigService RemoteConfig { get; }

    public RecordingStore Store { get; private init; } = null!;

    public Baraholka.Engine.Hosting.RecordingBrowser Browser { get; private init; } = null!;

    public LogAnalytics Analytics { get; private init; } = null!;

    public StateListener? Listener { get; }

    public GameState State => Scene.GameManager.CurrentState;

    /// A scene on an in-memory configuration service serving <see cref="Fresh"/> unless changed.
    public static TestApp Create(
        Action<InMemoryRemoteConfigService>? configure = null,
        int currentVersion = 5,
        GlobalSettings? globalSettings = null,
        double timeLimit = 15,
        bool withListener = true,
        RecordingStore? store = null)
    {
        var service = new InMemoryRemoteConfigService { RemoteValues = Fresh };
        configure?.Invoke(service);
        return Create(service, currentVersion, globalSettings, timeLimit, withListener, store);
    }

    public static TestApp Create(
        IRemoteConfigService service,
        int currentVersion = 5,
        GlobalSettings? globalSettings = null,
        double timeLimit = 15,
        bool withListener = true,
        RecordingStore? store = null,
        MemoryLog? log = null,
        Func<AppSceneSettings, AppSceneSettings>? adjust = null)
    {
        store ??= new RecordingStore();
        var browser = new Baraholka.Engine.Hosting.RecordingBrowser();
        log ??= new MemoryLog();
        var analytics = new LogAnalytics(log);
        var settings = new AppSceneSettings
        {
            RemoteConfig = service,
            Store = store,
            Browser = browser,
            Analytics = analytics,
            GlobalSettings = globalSettings ?? new GlobalSettings(),
            CurrentVersion = currentVersion,
            UrlUpdate = "https://example.invalid/update",
            StartupTimeLimitSeconds = timeLimit,
        };
        settings = adjust?.Invoke(settings) ?? settings;
        return new TestApp(settings, service, log, withListener) { Store = store, Browser = browser, Analytics = analytics };
    }

    /// Runs frames 1/60 s apart.
    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Clock.Advance(1.0 / 60);
            Loop.RunFrame();
        }
    }

    /// Runs frames until <paramref name="done"/> holds. Work on the thread pool (the configuration
    /// fetch, sockets) takes real time to come back, so frames without progress yield the thread;
    /// the manual clock moves only by the frames themselves.
    public void RunUntil(Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > _wallLimit)
            {
                throw new TimeoutException($"Gave up waiting for {what}; state {State}. Log:\n{string.Join("\n", Log.Lines)}");
            }

            RunFrames(1);
            if (!done())
            {
                Thread.Sleep(1);
            }
        }
    }

    /// Runs until start-up rests in a state it can stay in.
    public GameState RunUntilSettled(params GameState[] resting)
    {
        if (resting.Length == 0)
        {
            resting = [GameState.ConnectionError, GameState.Game];
        }

        RunUntil(() => resting.Contains(State), "start-up to settle in " + string.Join(" or ", resting));
        return State;
    }

    /// A scene against the real companion server and sandbox in-process (local mode), with the
    /// HTTP configuration service. <paramref name="configure"/> may change the sandbox's document
    /// before start-up fetches it.
    public static TestApp CreateLocal(int currentVersion = 1, Action<LocalServices>? configure = null, GlobalSettings? globalSettings = null, IReadOnlyList<string>? adminKeys = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "baraholka-app-" + Guid.NewGuid().ToString("N"));
        var local = LocalServices.StartAsync(currentVersion, folder, Serilog.Core.Logger.None, adminKeys: adminKeys).GetAwaiter().GetResult();
        configure?.Invoke(local);
        var log = new MemoryLog();
        var service = new HttpRemoteConfigService(new HttpRemoteConfigOptions { BaseAddress = local.RemoteConfigAddress }, folder, log);
        var app = Create(service, currentVersion, globalSettings, log: log);
        app.Local = local;
        app._dataFolder = folder;
        return app;
    }

    /// A guest app against local services that the test started and stops itself (so it can
    /// restart them, or run several apps on them), with the account login pointed at their OAuth
    /// page and the game API at their sandbox, resting on its main window. <paramref name="adjust"/>
    /// changes the settings further.
    public static TestApp AgainstLocal(LocalServices local, string folder, RecordingStore? store = null, Func<AppSceneSettings, AppSceneSettings>? adjust = null)
    {
        ArgumentNullException.ThrowIfNull(local);
        Directory.CreateDirectory(folder);
        var log = new MemoryLog();
        var service = new HttpRemoteConfigService(new HttpRemoteConfigOptions { BaseAddress = local.RemoteConfigAddress }, folder, log);
        var app = Create(
            service,
            currentVersion: 1,
            store: store,
            log: log,
            adjust: s => (adjust ?? (static a => a))(s with
            {
                OAuthAuthorize = new Uri(local.Sandbox.BaseAddress, Baraholka.Sandbox.OAuth.OAuthEndpoints.AuthorizePath).AbsoluteUri,
                GameApi = local.GameApiAddress,
            }));
        try
        {
            Assert.Equal(GameState.Game, app.RunUntilSettled());
            return app;
        }
        catch
        {
            app.Dispose();
            throw;
        }
    }

    /// The in-process services of <see cref="CreateLocal"/>, else null.
    public LocalServices? Local { get; private set; }

    private string? _dataFolder;

    public void Dispose()
    {
        if (!Scene.Root.IsDestroyed)
        {
            Loop.Destroy(Scene.Root);
        }

        if (Listener is { IsDestroyed: false })
        {
            Loop.Destroy(Listener.SceneObject);
        }

        SynchronizationContext.SetSynchronizationContext(_previousContext);
        (RemoteConfig as IDisposable)?.Dispose();
        if (Local is not null)
        {
            Local.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }

        if (_dataFolder is not null && Directory.Exists(_dataFolder))
        {
            Directory.Delete(_dataFolder, recursive: true);
        }
    }
}
