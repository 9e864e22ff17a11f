using System.Diagnostics;
using Baraholka.App.Core;
using Baraholka.App.Core.RemoteConfig;
using Baraholka.App.Platform;
using Baraholka.App.Profiles;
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
using Baraholka.Sandbox.Common;
using Xunit.Abstractions;
using Rl = Raylib_cs.Raylib;

namespace Baraholka.App.Tests.Scene;

/// The profiles page in a real window: a profile looked up in the in-process sandbox, its rating
/// from a loopback peer playing the companion server, its lines typed out and its statistics
/// under the first tab. The picture is saved as a PNG and its pixels checked.
[Collection(AppSceneCollection.Name)]
public sealed class ProfileWindowTests
{
    private readonly ITestOutputHelper _output;

    public ProfileWindowTests(ITestOutputHelper output) => _output = output;

    [AppWindowTests.AppWindowFact]
    public void Profile_page_draws_the_typed_lines_the_rating_and_the_statistics_of_the_first_tab()
    {
        var log = new MemoryLog();
        using var peer = new LoopbackPeer();
        var sandbox = SandboxHost.StartAsync(new SandboxOptions
        {
            Id = ProfileRig.Id,
            Secret = ProfileRig.Secret,
            GameApi = new GameApiOptions { Catalogue = () => [] },
            Profiles = new ProfileOptions { Given = [ProfileRig.Fighter], GeneratedCount = 0 },
        }).GetAwaiter().GetResult();
        try
        {
            using var window = new PeerWindow("Baraholka profile display test", log, peer, ProfileRig.Id, ProfileRig.Secret, sandbox.BaseAddress);
            var scene = window.Scene;

            (ClientPacketId Id, Packet Payload) Next()
            {
                while (true)
                {
                    window.RunUntil(() => peer.Available > 0, "a message from the app");
                    var message = peer.Receive();
                    if (message.Id != ClientPacketId.RequestPacket)
                        return message;
                    message.Payload.Dispose();
                }
            }

            window.ReachGameAsGuest();
            scene.MainWindow.TabBar.Buttons.Single(b => b.IDPage == scene.MainWindow.PageNumber(ProfilesScreen.PageKey)).Click();
            window.Run(20);
            Assert.Equal(scene.MainWindow.PageNumber(ProfilesScreen.PageKey), scene.MainWindow.CurrentPage);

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
            window.RunUntil(() => last.VisibleText.EndsWith('%'), "the lines typed out");
            window.Run(30);

            var shot = window.Shoot("profile.png", _output);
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
            Assert.True(window.Errors.Count == 0, "the frames raised errors:\n" + string.Join("\n", window.Errors));
        }
        finally
        {
            sandbox.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }

        Assert.False(Rl.IsWindowReady());
    }
}
