using Baraholka.App.Tests.Profiles;
using Baraholka.App.Tests.TestApp;
using Baraholka.Catalogue.Tests.Robustness;
using Baraholka.Protocol;

namespace Baraholka.App.Tests.Server;

/// The JSON records of the companion server's messages, hostile, through a real socket into
/// the whole app: each message is acknowledged and then either handled or ignored with a line,
/// and no handler fails on what it was sent.
[Collection(AppSceneCollection.Name)]
public sealed class ServerMessageRobustnessTests
{
    private static readonly (ServerPacketId Id, string Json, bool Flag)[] Messages =
    [
        (ServerPacketId.ListItemHideAuction, """{"Items":["art-1","gun-2","art-1"]}""", false),
        (ServerPacketId.CompleteLogin, """{"login":"stalker","status":1,"accountType":1}""", false),
        (ServerPacketId.CountUsers, """{"online":12}""", false),
        (ServerPacketId.Deals, """{"full":true,"added":[{"itemId":"art-1","lotId":7,"quality":2,"amount":3,"buyoutPrice":900,"pricePerPiece":300,"medianPerPiece":1000,"percent":30,"sales7d":12,"endTime":"2030-01-01T00:00:00Z","seenAt":"2026-01-01T00:00:00Z"}],"removed":[{"itemId":"gun-2","lotId":1}]}""", false),
        (ServerPacketId.ProfileData, """{"nickName":"Fighter","status":"Новичок","countRating":2,"rating":9,"colorStatus":"#FFFFFF"}""", true),
        (ServerPacketId.Medians, """{"available":true,"atMs":1700000000000,"medians":[{"item":"a","median":250,"sales":3}]}""", false),
    ];

    [Fact]
    public void Hostile_message_records_are_handled_or_ignored_and_never_fail_a_handler()
    {
        using var rig = new ProfileRig();
        rig.Show("Fighter");
        var ack = 100;
        var seen = rig.App.Log.Count;
        foreach (var (id, json, flag) in Messages)
        {
            HostileInput.CheckOnThisThread(HostileInput.Utf8(json), bytes =>
            {
                var text = System.Text.Encoding.UTF8.GetString(bytes);
                // A message past the frame limit closes the connection by design; the framing
                // tests cover that, and here it would end the session every case needs.
                if ((text.Length * 3) + 64 > LengthPrefix.DefaultMaxFrame)
                    return;
                rig.Peer.Send((int)id, ++ack, p =>
                {
                    p.Write(text);
                    if (flag)
                        p.Write((byte)1);
                });

                // The acknowledgement comes first, then the handler runs in the same step. A case
                // that failed before reading its own leaves it waiting: skip to this case's.
                while (true)
                {
                    rig.App.RunUntil(() => rig.Peer.Available > 0, "the acknowledgement of message " + id);
                    var (answer, payload) = rig.Peer.Receive();
                    using (payload)
                    {
                        if (answer == ClientPacketId.RequestPacket && payload.ReadInt() == ack)
                            break;
                    }
                }

                rig.App.RunFrames(1);
                // The log only grows: read the lines since the last case, not all of them again;
                // a failed case's lines are its own, never the next one's.
                var mine = rig.App.Log.Since(seen);
                seen += mine.Count;
                Assert.DoesNotContain(mine, l => l.StartsWith("ERR Main-thread action failed", StringComparison.Ordinal));
            });
        }
    }

    [Fact]
    public void A_hidden_list_of_null_is_ignored_and_nulls_in_the_list_name_no_item()
    {
        using var rig = new ProfileRig();
        var hidden = rig.App.Scene.LocalServer.HideItems;
        var before = hidden.Items.Count;

        rig.Peer.Send((int)ServerPacketId.ListItemHideAuction, 50, p => p.Write("""{"Items":null}"""));
        rig.Peer.Send((int)ServerPacketId.ListItemHideAuction, 51, p => p.Write("""{"Items":["art-1",null,"gun-2"]}"""));
        rig.App.RunUntil(() => hidden.Items.Count > before, "the second list");

        Assert.Equal(["art-1", "gun-2"], hidden.Items.Skip(before));
        Assert.Contains(rig.App.Log.Lines, l => l.StartsWith("WRN The companion server's hidden-items list gives no readable record", StringComparison.Ordinal));
        Assert.DoesNotContain(rig.App.Log.Lines, l => l.StartsWith("ERR", StringComparison.Ordinal));
    }
}
