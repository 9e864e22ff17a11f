using System.Diagnostics;
using Baraholka.App.Core;
using Baraholka.App.Core.RemoteConfig;
using Baraholka.App.Platform;
using Baraholka.App.Scene;
using Baraholka.App.Tests.Server;
using Baraholka.Engine.Hosting;
using Baraholka.Engine.Loop;
using Baraholka.Engine.Platform;
using Baraholka.Engine.Raylib;
using Baraholka.Engine.Scene;
using Baraholka.Protocol;
using Xunit.Abstractions;

namespace Baraholka.App.Tests.Scene;

/// The app in a real window on a manual clock, its configuration pointing at a loopback peer that
/// plays the companion server, so a display test can feed it exactly the messages it needs. Make,
/// step and dispose it on one thread.
internal sealed class PeerWindow : IDisposable
{
    private static readonly TimeSpan _wallLimit = TimeSpan.FromSeconds(20);
    private readonly SynchronizationContext? _previousContext = SynchronizationContext.Current;
    private readonly MemoryLog _log;
    private readonly LoopbackPeer _peer;

    /// <paramref name="id"/> and <paramref name="secret"/> are the client pair the configuration
    /// announces; <paramref name="gameApi"/> the game web API, if the test has one.
    public PeerWindow(string title, MemoryLog log, LoopbackPeer peer, string id = "client-id", string secret = "secret-value-9c2f", Uri? gameApi = null, int width = 540, int height = 960)
    {
        _log = log;
        _peer = peer;
        var service = new InMemoryRemoteConfigService
        {
            RemoteValues = RemoteConfigDocument.FromValues(new Dictionary<string, object?>
            {
                ["Id"] = id,
                ["Secret"] = secret,
                ["Version"] = 1,
                ["AnalyticsKey"] = "analytics-key",
                ["KeyGuest"] = "guest-key-77e1",
                ["Ip"] = "127.0.0.1",
                ["Port"] = peer.Port,
            }),
        };
        Host = DisplayWindow.OpenHost(title, log, width, height);
        Loop = new GameLoop(Clock, log, Host.Services with { Input = new ScriptedInput() });
        Loop.ExceptionHandler = (exception, where) => Errors.Add($"{where}: {exception}");
        Host.Attach(Loop);
        Scene = AppScene.Build(Loop, new AppSceneSettings
        {
            RemoteConfig = service,
            Store = new FileKeyValueStore(Path.Combine(Path.GetTempPath(), "baraholka-window-" + Guid.NewGuid().ToString("N")), log),
            Browser = new RecordingBrowser(),
            CurrentVersion = 1,
            GameApi = gameApi,
        });
    }

    public RaylibHost Host { get; }

    public ManualClock Clock { get; } = new();

    public GameLoop Loop { get; }

    public AppScene Scene { get; }

    /// What the frames raised; a test ends by asserting it is empty.
    public List<string> Errors { get; } = [];

    public void Run(int frames) => WallClockFrames.Run(Host, Loop, Clock, frames);

    /// Runs frames until <paramref name="done"/> holds; the peer works in real time, so the bound
    /// is wall-clock time.
    public void RunUntil(Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > _wallLimit)
                Assert.Fail($"gave up waiting for {what}. Log:\n{string.Join("\n", _log.Lines)}");
            Run(1);
        }
    }

    /// Start-up up to the main window, logged in as a guest by the peer, with the account window
    /// that start-up opens closed again.
    public void ReachGameAsGuest()
    {
        RunUntil(() => Scene.LocalServer.Client is not null, "the connection attempt");
        _peer.Accept();
        RunUntil(() => _peer.Available > 0, "the login");
        _peer.Send((int)ServerPacketId.LoginRequest, 1, p => p.Write("""{"userType":1,"requestLogin":0,"online":3}"""));
        RunUntil(() => Scene.GameManager.CurrentState == GameState.Game, "the main window");
        Scene.AccountLogin.Window.CloseWindow();
    }

    /// Saves the next frame as a PNG under the test output and reads it back.
    public ScreenPixels Shoot(string name, ITestOutputHelper output) => DisplayWindow.Shoot(Host, () => Run(1), name, output);

    public void Dispose()
    {
        try
        {
            Loop.Destroy(Scene.Root);
            Host.Dispose();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(_previousContext);
        }
    }
}
