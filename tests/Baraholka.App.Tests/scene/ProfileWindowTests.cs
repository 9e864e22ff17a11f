using System.Diagnostics;
using Baraholka.App.Core;
using Baraholka.App.Core.RemoteConfig;
using Baraholka.App.Platform;
using Baraholka.App.Scene;
using Baraholka.App.Tests.Core.RemoteConfig;
using Baraholka.App.Tests.Profiles;
using Baraholka.App.Tests.Server;
using Baraholka.App.Tests.TestApp;
using Baraholka.App.UI;
using Baraholka.Engine.Hosting;
using Baraholka.Engine.Loop;
using Baraholka.Engine.Platform;
using Baraholka.Engine.Raylib;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;
using Baraholka.Protocol;
using Baraholka.Sandbox;
using Baraholka.Sandbox.GameApi;
using Baraholka.Sandbox.Profiles;
using Xunit.Abstractions;
using Rl = Raylib_cs.Raylib;

namespace Baraholka.App.Tests.Scene;

/// The profiles page in a real window: a profile looked up in the in-process sandbox, its rating
/// from a loopback peer playing the companion server, its lines typed out and its statistics
/// under the first tab. The picture is saved as a PNG and its pixels checked.
[Collection(AppSceneCollection.Name)]
public sealed class ProfileWindowTests
{
    private static readonly TimeSpan _wallLimit = TimeSpan.FromSeconds(20);

    private readonly ITestOutputHelper _output;

    public ProfileWindowTests(ITestOutputHelper output) => _output = output;

    [AppWindowTests.AppWindowFact]
    public void Profile_page_draws_the_typed_lines_the_rating_and_the_statistics_of_the_first_tab()
    {
        var shots = Path.Combine(AppContext.BaseDirectory, "TestResults");
        Directory.CreateDirectory(shots);
        var previousContext = SynchronizationContext.Current;
        var log = new MemoryLog();
        using var peer = new LoopbackPeer();
        var sandbox = SandboxHost.StartAsync(new SandboxOptions
        {
            Id = ProfileRig.Id,
            Secret = ProfileRig.Secret,
            GameApi = new GameApiOptions { Catalogue = () => [] },
            Profiles = new ProfileOptions { Given = [ProfileRig.Fighter], GeneratedCount = 0 },
        }).GetAwaiter().GetResult();
        var service = new InMemoryRemoteConfigService
        {
            RemoteValues = RemoteConfigDocument.FromValues(new Dictionary<string, object?>
            {
                ["Id"] = ProfileRig.Id,
                ["Secret"] = ProfileRig.Secret,
                ["Version"] = 1,
                ["AnalyticsKey"] = "analytics-key",
                ["KeyGuest"] = "guest-key-77e1",
                ["Ip"] = "127.0.0.1",
                ["Port"] = peer.Port,
            }),
        };
        try
        {
            using var host = RaylibHost.Open(
                new RaylibHostOptions
                {
                    Width = 540,
                    Height = 960,
                    Title = "Baraholka profile display test",
                    FontPath = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf"),
                },
                log);
            var clock = new ManualClock();
            var loop = new GameLoop(clock, log, host.Services with { Input = new ScriptedInput() });
            var errors = new List<string>();
            loop.ExceptionHandler = (exception, where) => errors.Add($"{where}: {exception}");
            host.Attach(loop);
            var scene = AppScene.Build(loop, new AppSceneSettings
            {
                RemoteConfig = service,
                Store = new FileKeyValueStore(Path.Combine(Path.GetTempPath(), "baraholka-profile-" + Guid.NewGuid().ToString("N")), log),
                Browser = new RecordingBrowser(),
                CurrentVersion = 1,
                GameApi = sandbox.BaseAddress,
            });
            void Run(int frames) => WallClockFrames.Run(host, loop, clock, frames);

            void RunUntil(Func<bool> done, string what)
            {
                var watch = Stopwatch.StartNew();
                while (!done())
                {
                    if (watch.Elapsed > _wallLimit)
                        Assert.Fail($"gave up waiting for {what}. Log:\n{string.Join("\n", log.Lines)}");
                    Run(1);
                }
            }

            (ClientPacketId Id, Packet Payload) Next()
            {
                while (true)
                {
                    RunUntil(() => peer.Available > 0, "a message from the app");
                    var message = peer.Receive();
                    if (message.Id != ClientPacketId.RequestPacket)
                        return message;
                    message.Payload.Dispose();
                }
            }

            try
            {
                RunUntil(() => scene.LocalServer.Client is not null, "the connection attempt");
                peer.Accept();
                RunUntil(() => peer.Available > 0, "the login");
                peer.Send((int)ServerPacketId.LoginRequest, 1, p => p.Write("""{"userType":1,"requestLogin":0,"online":3}"""));
                RunUntil(() => scene.GameManager.CurrentState == GameState.Game, "the main window");
                scene.AccountLogin.Window.CloseWindow();
                scene.MainWindow.TabBar.Buttons.Single(b => b.IDPage == MainWindowPages.ProfilesPage).Click();
                Run(20);
                Assert.Equal(MainWindowPages.ProfilesPage, scene.MainWindow.CurrentPage);

                var view = scene.Profiles;
                view.Input.Value = "fighter";
                view.Manager.Load();
                var (id, payload) = Next();
                while (id != ClientPacketId.GetProfileData)
                {
                    payload.Dispose();
                    (id, payload) = Next();
                }

                using (payload)
                {
                    payload.ReadString();
                    Assert.Equal("Fighter", payload.ReadString());
                }

                peer.Send((int)ServerPacketId.ProfileData, 30, p =>
                {
                    p.Write("""{"nickName":"Fighter","status":"Ветеран","countRating":2,"rating":9.0,"colorStatus":""}""");
                    p.Write((byte)0);
                });
                var last = view.Manager.Lines[^1].SceneObject.GetComponent<Baraholka.Engine.UI.Text>()!;
                RunUntil(() => last.VisibleText.EndsWith('%'), "the lines typed out");
                Run(30);

                var path = Path.Combine(shots, "profile.png");
                File.Delete(path);
                host.SaveScreenshot(path);
                Run(1);
                Assert.True(host.LastScreenshotSaved == true, $"the screenshot {path} was not written");
                _output.WriteLine($"Screenshot: {path}");
                var shot = new ScreenPixels(path);
                var accent = Color.FromHex("#E0A526");
                var primary = Color.FromHex("#E8EAED");
                Assert.True(shot.CountNear(view.RatingText.Transform.WorldRect, accent) >= 30, "the average rating is not drawn in the accent");
                var firstTab = view.Stats.Tabs.Categories[0].Transform.WorldRect;
                var underline = new RectF(firstTab.X, firstTab.Bottom, firstTab.Width, 6);
                Assert.True(shot.CountNear(underline, accent) >= firstTab.Width, "the first tab has no accent underline");
                Assert.Equal(2, view.Stats.Cells.Count);
                foreach (var cell in view.Stats.Cells)
                    Assert.True(shot.CountNear(cell.ValueText.Transform.WorldRect, primary) >= 5, $"the value {cell.ValueText.Value} is not drawn ({shot.CountNear(cell.ValueText.Transform.WorldRect, primary)} pixels in {cell.ValueText.Transform.WorldRect})");
                foreach (var line in view.Manager.Lines.Where(l => l.Target.Length > 0))
                    Assert.True(shot.CountNear(line.Transform.WorldRect, Color.FromHex("#A2A9B1")) + shot.CountNear(line.Transform.WorldRect, primary) >= 15, $"the line {line.Target} is not drawn");
                Assert.True(errors.Count == 0, "the frames raised errors:\n" + string.Join("\n", errors));
            }
            finally
            {
                loop.Destroy(scene.Root);
                SynchronizationContext.SetSynchronizationContext(previousContext);
            }
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
            sandbox.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }

        Assert.False(Rl.IsWindowReady());
    }
}
