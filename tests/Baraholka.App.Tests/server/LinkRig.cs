using System.Diagnostics;
using Baraholka.App.Core;
using Baraholka.App.Server;
using Baraholka.Engine.Loop;
using Baraholka.Engine.Platform;
using Baraholka.Engine.Scene;

namespace Baraholka.App.Tests.Server;

/// A main loop with the queue runner and the server connection, pointed at a loopback peer.
/// Create, step and dispose it on one thread.
internal sealed class LinkRig : IDisposable
{
    private static readonly TimeSpan _wallLimit = TimeSpan.FromSeconds(10);
    private readonly SynchronizationContext? _previousContext = SynchronizationContext.Current;

    public LinkRig(Func<string>? inputKey = null, GlobalSettings? settings = null, ServerTlsSettings? tls = null, Action<ConnectLocalServer>? register = null)
    {
        settings ??= new GlobalSettings(localServer: true, localIp: true, localPort: Peer.Port);
        Loop = new GameLoop(Clock, Log);
        var root = new SceneObject("Link", Loop.Root);
        using (root.SuspendActivation())
        {
            root.AddComponent<ThreadManager>();
            // No configuration service: the settings' local address is the one used.
            var remoteConfig = root.AddComponent<RemoteConfigManager>();
            Server = root.AddComponent<ConnectLocalServer>(c => c.Init(new ConnectLocalServer.Dependencies(remoteConfig)
            {
                Settings = settings,
                Tls = tls ?? ServerTlsSettings.Off,
            }));
            // Features register their messages while they are built, before the link wakes.
            register?.Invoke(Server);
            User = new SceneObject("User", root).AddComponent<UserController>(c => c.Init(new UserController.Dependencies(Server)
            {
                InputKey = inputKey ?? (static () => string.Empty),
            }));
        }
    }

    public ManualClock Clock { get; } = new();

    public MemoryLog Log { get; } = new();

    public LoopbackPeer Peer { get; } = new();

    public GameLoop Loop { get; }

    public ConnectLocalServer Server { get; }

    public UserController User { get; }

    /// Connects and waits until the connection result has reached the main thread.
    public void Connect()
    {
        bool? result = null;
        Server.OnRequestConnectStatus += status => result = status;
        Server.ConnectToServer();
        Peer.Accept();
        RunUntil(() => result is not null, "the connection result");
        Assert.True(result);
    }

    /// Steps frames (1/60 s on the manual clock) until the condition holds; socket work comes back
    /// in real time, so frames without progress give the thread up briefly.
    public void RunUntil(Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > _wallLimit)
            {
                throw new TimeoutException($"Gave up waiting for {what}. Log:\n{string.Join("\n", Log.Lines)}");
            }

            Clock.Advance(1.0 / 60);
            Loop.RunFrame();
            if (!done())
            {
                Thread.Sleep(1);
            }
        }
    }

    public void Dispose()
    {
        Loop.Destroy(Loop.Root.Children[0]);
        Peer.Dispose();
        SynchronizationContext.SetSynchronizationContext(_previousContext);
    }
}
