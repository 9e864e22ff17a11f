/*
 * Plays a companion server over loopback and checks by pixels how the app's chat page draws what
 * it receives. The peer outlives the window: the app reaches the game as a guest, chat is opened,
 * and the peer then sends four chat lines and a user count. Frames run until the page's model
 * holds them all, and one screenshot is compared with the rectangles the scene reports for the
 * same rows.
 */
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
    /// <summary>
    /// The exact colour the forged tags in the third line ask for, so a single pixel near it in
    /// that row means the markup was obeyed.
    /// </summary>
    private static readonly Color _red = new(255, 0, 0);

    private readonly ITestOutputHelper _output;

    public ChatWindowTests(ITestOutputHelper output) => _output = output;

    [AppWindowTests.AppWindowFact]
    public void Chat_page_draws_authors_in_their_status_colours_and_forged_markup_as_text()
    {
        var log = new MemoryLog();
        using var peer = new LoopbackPeer();
        using (var window = new PeerWindow("Baraholka chat display test", log, peer))
        {
            var scene = window.Scene;
            window.ReachGameAsGuest();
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
                // The three fields are written in the order author, text, status. The second
                // argument rises with the line, 10 to 13, and the counter packet below goes on
                // with 20.
                peer.Send((int)ServerPacketId.MessageChat, 10 + i, p =>
                {
                    p.Write(author);
                    p.Write(text);
                    p.Write(status);
                });
            }

            peer.Send((int)ServerPacketId.CountUsers, 20, p => p.Write("""{"online":42}"""));
            var chat = scene.Chat;
            // Waits on the page's model and not on a frame count, because the packets arrive over
            // a real connection. The frames after it let the layout settle before rectangles are
            // read.
            window.RunUntil(() => chat.Chat.Lines.Count == lines.Length && chat.CountText.Value == "Онлайн: 42", "the chat lines");
            window.Run(30);

            var shot = window.Shoot("chat.png", _output);
            // Row i belongs to lines[i], so the checks below rely on the page keeping the order of
            // sending.
            var rows = chat.Chat.Lines.Select(l => l.Transform.WorldRect).ToList();
            var veteran = Color.FromHex("#E0A526");
            var newbie = Color.FromHex("#A2A9B1");
            Assert.True(shot.CountNear(rows[0], veteran) >= 15, "the veteran's name is not in the veteran colour");
            Assert.True(shot.CountNear(rows[1], newbie) >= 15, "the newbie's name is not in the newbie colour");
            Assert.True(shot.CountNear(rows[1], veteran) == 0, "the newbie's line shows the veteran colour");
            Assert.True(shot.CountNear(rows[2], _red) == 0, "forged markup in a chat line was drawn as a colour");
            Assert.True(shot.CountNear(rows[2], newbie) >= 15, "the forged author is not drawn in the newbie colour");
            // Compared with a one-line row, so the check holds whatever the font's line height is.
            Assert.True(rows[3].Height > rows[0].Height * 1.5f, "the long line does not wrap");
            Assert.True(shot.CountNear(chat.CountText.Transform.WorldRect, newbie) >= 10, "the online counter is not drawn");
            Assert.True(window.Errors.Count == 0, "the frames raised errors:\n" + string.Join("\n", window.Errors));
        }

        // Stands after the using block on purpose: only once the window is disposed can this show
        // that it was really closed.
        Assert.False(Rl.IsWindowReady());
    }
}
