/*
 * Covers the list of hidden items: who may edit it, how edits change it, whether it outlives a
 * restart and who is sent it after a change. Tests edit through an administrator's connection and
 * read the list back, often from a guest. Edits are not confirmed to the sender, so a test follows
 * them with a request on the same connection, whose answer shows that they have been handled.
 * Refused or ignored edits are checked by their log line and by the list staying as it was.
 */
using Baraholka.Protocol;

namespace Baraholka.Server.Tests;

public sealed class HiddenItemsTests
{
    [Fact]
    public async Task Only_an_administrator_changes_the_hidden_list()
    {
        await using var server = await TestServer.StartAsync();
        await using var admin = await server.LoggedInAsync(TestServer.AdminKey);
        await using var guest = await server.LoggedInAsync(TestServer.GuestKey);
        await admin.EditHiddenAsync(TypeEditHideAuction.Add, "pistol-1");
        await admin.EditHiddenAsync(TypeEditHideAuction.Add, "rifle-2");
        Assert.Equal(["pistol-1", "rifle-2"], await admin.GetHiddenItemsAsync());

        await guest.EditHiddenAsync(TypeEditHideAuction.Add, "knife-3");
        await guest.EditHiddenAsync(TypeEditHideAuction.Remove, "pistol-1");

        await server.Log.WaitForAsync("hidden-list edit refused, the connection is Guest, not Admin");
        // The guest's request is queued behind both of its edits, so this answer also covers the
        // removal, not just the edit that produced the awaited log line.
        Assert.Equal(["pistol-1", "rifle-2"], await guest.GetHiddenItemsAsync());
    }

    /// <summary>
    /// "A+" hides A and "A-" shows it again. In the last row A, B, C becomes B, C and then B, C, A:
    /// an item hidden again goes to the end. Hiding an item twice keeps one entry, and showing one
    /// that is not hidden does nothing.
    /// </summary>
    [Theory]
    [InlineData(new[] { "A+", "B+", "A-" }, new[] { "B" })]
    [InlineData(new[] { "A+", "A+" }, new[] { "A" })]
    [InlineData(new[] { "A-" }, new string[0])]
    [InlineData(new[] { "A+", "A-", "A+" }, new[] { "A" })]
    [InlineData(new[] { "A+", "B+", "C+", "A-", "A+" }, new[] { "B", "C", "A" })]
    public async Task Edits_hide_and_show_items_in_the_order_they_were_hidden(string[] edits, string[] expected)
    {
        await using var server = await TestServer.StartAsync();
        await using var admin = await server.LoggedInAsync(TestServer.AdminKey);

        foreach (var edit in edits)
        {
            // The last character is the action and everything before it is the item id.
            await admin.EditHiddenAsync(edit[^1] == '+' ? TypeEditHideAuction.Add : TypeEditHideAuction.Remove, edit[..^1]);
        }

        Assert.Equal(expected, await admin.GetHiddenItemsAsync());
    }

    /// <summary>
    /// The first row pairs an unknown kind with a good id, and the others keep kind 0 and vary the
    /// id, so each row has a single cause for refusal.
    /// </summary>
    [Theory]
    [InlineData(2, "item")]
    [InlineData(0, "")]
    [InlineData(0, "   ")]
    [InlineData(0, "line\nbreak")]
    public async Task Edit_with_an_unknown_kind_or_an_unacceptable_id_changes_nothing(int kind, string itemId)
    {
        await using var server = await TestServer.StartAsync();
        await using var admin = await server.LoggedInAsync(TestServer.AdminKey);

        // The fields are written by hand, kind first and then id, so that a number outside the
        // known kinds can be sent.
        await admin.SendAsync(ClientPacketId.UpdateStateItemAuction, p =>
        {
            p.Write(kind);
            p.Write(itemId);
        });

        await server.Log.WaitForAsync("; ignored");
        Assert.Empty(await admin.GetHiddenItemsAsync());
    }

    [Fact]
    public async Task Hidden_list_survives_a_restart_on_the_same_data_folder()
    {
        // A folder name unique to this run keeps the test from reading a list left by another.
        var folder = Path.Combine(Path.GetTempPath(), "baraholka-server-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using (var server = await TestServer.StartAsync(dataFolder: folder))
            {
                // Not disposed by a using, because the connection has to stay open until the
                // server's stop closes it.
                var admin = await server.LoggedInAsync(TestServer.AdminKey);
                // A non-ASCII id checks that the stored text is read back unchanged. Adding and
                // removing b checks that removals are kept as well as additions.
                await admin.EditHiddenAsync(TypeEditHideAuction.Add, "Артефакт-1");
                await admin.EditHiddenAsync(TypeEditHideAuction.Add, "b");
                await admin.EditHiddenAsync(TypeEditHideAuction.Remove, "b");
                await admin.EditHiddenAsync(TypeEditHideAuction.Add, "c");
                // This answer arrives only after the four edits are handled, so none is still on
                // its way when the server stops.
                Assert.Equal(2, (await admin.GetHiddenItemsAsync()).Count);

                // A graceful stop closes the connections that are still open.
                await server.Server.StopAsync();
                Assert.True(await admin.WaitClosedAsync());
                await admin.DisposeAsync();
            }

            await using var restarted = await TestServer.StartAsync(dataFolder: folder);
            await using var guest = await restarted.LoggedInAsync(TestServer.GuestKey);
            Assert.Equal(["Артефакт-1", "c"], await guest.GetHiddenItemsAsync());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The flags say who should receive the list for each setting: nobody, only the editing
    /// connection, or both connections.
    /// </summary>
    [Theory]
    [InlineData(HiddenListPush.None, false, false)]
    [InlineData(HiddenListPush.Editor, true, false)]
    [InlineData(HiddenListPush.AllLoggedIn, true, true)]
    public async Task After_an_edit_the_list_goes_to_whom_the_setting_names(HiddenListPush push, bool editorGetsIt, bool othersGetIt)
    {
        await using var server = await TestServer.StartAsync(o => o.HiddenListPush = push);
        await using var admin = await server.LoggedInAsync(TestServer.AdminKey);
        await using var guest = await server.LoggedInAsync(TestServer.GuestKey);

        await admin.EditHiddenAsync(TypeEditHideAuction.Add, "x");
        await admin.EditHiddenAsync(TypeEditHideAuction.Add, "x"); // no change: nothing pushed

        // A second login answer (a different message) shows whether a list was pushed before it.
        // The admin goes first: once it has its answer the edit is done and any push to the guest queued.
        foreach (var (client, key, pushed) in new[] { (admin, TestServer.AdminKey, editorGetsIt), (guest, TestServer.GuestKey, othersGetIt) })
        {
            // Logging in again on a logged-in connection is still answered, which makes the answer
            // a marker: with no push expected, it must be the next message.
            await client.SendAsync(ClientPacketId.Login, p => p.Write(key));
            if (pushed)
            {
                Assert.Equal(["x"], (await client.ReceiveAsync<HideItem>(ServerPacketId.ListItemHideAuction)).Record.Items);
            }

            await client.ReceiveAsync<RequestLoginData>(ServerPacketId.LoginRequest);
        }

        // Whatever the push setting, the edit itself took effect and can be read on request.
        Assert.Equal(["x"], await guest.GetHiddenItemsAsync());
    }
}
