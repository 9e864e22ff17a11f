using System.Diagnostics;
using Baraholka.App.Core;
using Baraholka.App.Core.RemoteConfig;
using Baraholka.App.Platform;
using Baraholka.App.Scene;
using Baraholka.App.Server;
using Baraholka.App.Tests.Core.RemoteConfig;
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
using Xunit.Abstractions;
using Rl = Raylib_cs.Raylib;

namespace Baraholka.App.Tests.Scene;

/// The chat page in a real window, fed by a loopback peer playing the companion server: lines
/// of both statuses, and one whose author tries to forge a colour. The picture is saved as a PNG
/// and its pixels checked.
[Collection(AppSceneCollection.Name)]
public sealed class ChatWindowTests
{
    private const double FrameSeconds = WallClockFrames.FrameSeconds;
    private static readonly TimeSpan _wallLimit = TimeSpan.FromSeconds(20);
    private static readonly Color _red = new(255, 0, 0);

    private readonly ITestOutputHelper _output;

    public ChatWindowTests(ITestOutputHelper output) => _output = output;

    [AppWindowTests.AppWindowFact]
    public void Chat_page_draws_authors_in_their_status_colours_and_forged_markup_as_text()
    {
        var shots = Path.Combine(AppContext.BaseDirectory, "TestResults");
        Directory.CreateDirectory(shots);
        var previousContext = SynchronizationContext.Current;
        var log = new MemoryLog();
        using var peer = new LoopbackPeer();
        var service = new InMemoryRemoteConfigService
        {
            RemoteValues = RemoteConfigDocument.FromValues(new Dictionary<string, object?>
            {
                ["Id"] = "client-id",
                ["Secret"] = "secret-value-9c2f",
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
                    Title = "Baraholka chat display test",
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
                Store = new FileKeyValueStore(Path.Combine(Path.GetTempPath(), "baraholka-chat-" + Guid.NewGuid().ToString("N")), log),
                Browser = new RecordingBrowser(),
                CurrentVersion = 1,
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

            try
            {
                RunUntil(() => scene.LocalServer.Client is not null, "the connection attempt");
                peer.Accept();
                RunUntil(() => peer.Available > 0, "the login");
                peer.Send((int)ServerPacketId.LoginRequest, 1, p => p.Write("""{"userType":1,"requestLogin":0,"online":3}"""));
                RunUntil(() => scene.GameManager.CurrentState == GameState.Game, "the main window");
                scene.AccountLogin.Window.CloseWindow();
                scene.ServiceWindow.OpenChat();
                (string Author, string Text, int Status)[] lines =
                [
                    ("Ветеран", "Продаю артефакт, пишите в личку", 1),
                    ("Новичок", "Сколько стоит аптечка?", 0),
                    ("<color=#FF0000>Фальшивка</color>", "<color=#FF0000>красный текст</color>", 0),
                    ("Сталкер", "Длинное сообщение, которое не помещается в одну строку и потому переносится на следующую.", 1),
                ];
                for (var i = 0; i < lines.Length; i++)
                {
                    var (author, text, status) = lines[i];
                    peer.Send((int)ServerPacketId.MessageChat, 10 + i, p =>
                    {
                        p.Write(author);
                        p.Write(text);
                        p.Write(status);
                    });
                }

                peer.Send((int)ServerPacketId.CountUsers, 20, p => p.Write("""{"online":42}"""));
                var chat = scene.Chat;
                RunUntil(() => chat.Chat.Lines.Count == lines.Length && chat.CountText.Value == "Онлайн: 42", "the chat lines");
                Run(30);

                var path = Path.Combine(shots, "chat.png");
                File.Delete(path);
                host.SaveScreenshot(path);
                Run(1);
                Assert.True(host.LastScreenshotSaved == true, $"the screenshot {path} was not written");
                _output.WriteLine($"Screenshot: {path}");
                var shot = new ScreenPixels(path);
                var rows = chat.Chat.Lines.Select(l => l.Transform.WorldRect).ToList();
                var veteran = Color.FromHex("#E0A526");
                var newbie = Color.FromHex("#A2A9B1");
                Assert.True(shot.CountNear(rows[0], veteran) >= 15, "the veteran's name is not in the veteran colour");
                Assert.True(shot.CountNear(rows[1], newbie) >= 15, "the newbie's name is not in the newbie colour");
                Assert.True(shot.CountNear(rows[1], veteran) == 0, "the newbie's line shows the veteran colour");
                Assert.True(shot.CountNear(rows[2], _red) == 0, "forged markup in a chat line was drawn as a colour");
                Assert.True(shot.CountNear(rows[2], newbie) >= 15, "the forged author is not drawn in the newbie colour");
                Assert.True(rows[3].Height > rows[0].Height * 1.5f, "the long line does not wrap");
                Assert.True(shot.CountNear(chat.CountText.Transform.WorldRect, newbie) >= 10, "the online counter is not drawn");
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
        }

        Assert.False(Rl.IsWindowReady());
    }
}
