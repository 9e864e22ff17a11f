using Baraholka.App.Auction;
using Baraholka.App.Browse;
using Baraholka.App.Core;
using Baraholka.App.Core.RemoteConfig;
using Baraholka.App.Scene;
using Baraholka.App.Tests.TestApp;
using Baraholka.App.UI;
using Baraholka.Protocol;
using Baraholka.Server;

namespace Baraholka.App.Tests.Browse;

/// The hidden list kept by the real companion server, edited through the app's own screens.
[Collection(AppSceneCollection.Name)]
public sealed class HiddenItemsServerTests
{
    private const string GuestKey = "guest-key-hidden-51";
    private const string AdminKey = "admin-key-hidden-52";

    [Fact]
    public async Task An_administrator_hides_an_item_that_a_later_client_no_longer_sees_and_a_guest_edit_changes_nothing()
    {
        var folder = Path.Combine(Path.GetTempPath(), "baraholka-hidden-" + Guid.NewGuid().ToString("N"));
        var server = await CompanionServer.StartAsync(new ServerOptions { DataFolder = folder, GuestKey = GuestKey, AdminKeys = [AdminKey] });
        try
        {
            string hiddenId, category;
            using (var admin = Start(server.Port, AdminKey))
            {
                Assert.Equal(UserType.Admin, admin.Scene.LocalServer.CurrentUserType);
                (category, hiddenId) = PickInEditList(admin);
                Assert.True(admin.Scene.LocalServer.HideItems.HaveItem(hiddenId));
                Assert.False(CheckOf(admin, hiddenId));
                // The edit travels on its own; let the socket carry it before the window closes.
                for (var i = 0; i < 50; i++)
                {
                    admin.RunFrames(1);
                    Thread.Sleep(2);
                }
            }

            using var guest = Start(server.Port, GuestKey);
            guest.RunUntil(() => guest.Scene.LocalServer.HideItems.HaveItem(hiddenId), "the hidden list with the administrator's edit");
            guest.Scene.MainWindow.ShowPage(AuctionScreen.PageKey);
            guest.RunFrames(1);
            Pick(guest, TypeSelectCategory.Auction, category);
            var shown = guest.Scene.Browse.Inventory.ShownItems(TypeSelectCategory.Auction).Select(i => i.id).ToList();
            Assert.NotEmpty(shown);
            Assert.DoesNotContain(hiddenId, shown);

            // A guest's edit goes out (sent by hand: the app itself would not send it) and the
            // server refuses it; the list it then answers still holds only the administrator's id.
            var other = shown[0]!;
            using (var edit = new Packet((int)ClientPacketId.UpdateStateItemAuction))
            {
                edit.Write((int)TypeEditHideAuction.Add);
                edit.Write(other);
                guest.Scene.LocalServer.Send(edit);
            }

            guest.Scene.LocalServer.HideItems.ClearData();
            guest.Scene.LocalServer.GetAuctionHide();
            guest.RunUntil(() => guest.Scene.LocalServer.HideItems.Items.Count > 0, "the list after the guest's edit");
            Assert.Equal([hiddenId], guest.Scene.LocalServer.HideItems.Items);
        }
        finally
        {
            await server.DisposeAsync();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Either key goes in as KeyGuest; the server decides from the key whether the user is an
    /// administrator or a guest. The caller disposes the app.
    /// </summary>
    private static TestApp.TestApp Start(int port, string key)
    {
        var app = TestApp.TestApp.Create(service => service.RemoteValues = RemoteConfigDocument.FromValues(new Dictionary<string, object?>
        {
            ["Id"] = "client-id",
            ["Secret"] = "secret-value-9c2f",
            ["Version"] = 5,
            ["AnalyticsKey"] = "analytics-key",
            ["KeyGuest"] = key,
            ["Ip"] = "127.0.0.1",
            ["Port"] = port,
        }));
        Assert.Equal(GameState.Game, app.RunUntilSettled());
        // Start-up opens the account login window; its veil would take the clicks on the lists.
        app.Scene.AccountLogin.Window.CloseWindow();
        return app;
    }

    /// Opens the first sub-category of the edit list that has items and picks its first item.
    private static (string Category, string Id) PickInEditList(TestApp.TestApp app)
    {
        app.Scene.MainWindow.ShowPage(BrowseScreens.EditAuctionPageKey);
        app.RunFrames(1);
        var list = app.Scene.Browse.Lists[TypeSelectCategory.EditAuction];
        var button = list.Tree.Children.Select(c => c.GetComponent<ButtonDropBox>()!)
            .First(b => b.Entries.Any(e => app.Scene.ItemManager.GetItemFromCategory(e.CurrentKey) is { Count: > 0 }));
        var entry = button.Entries.First(e => app.Scene.ItemManager.GetItemFromCategory(e.CurrentKey) is { Count: > 0 });
        app.Host.Click(button.SceneObject.Children[0]);
        app.RunFrames(1);
        app.Host.Click(entry.SceneObject);
        app.RunFrames(1);
        var cell = app.Scene.Browse.Inventory.Pool[0];
        app.Host.Click(cell.SceneObject);
        app.RunFrames(1);
        return (entry.CurrentKey, cell.CurrentItem!.id!);
    }

    /// <summary>
    /// Takes a full category key and finds the button by its first segment, then the entry by the
    /// whole key. For example, "a/b" looks for the button "a" and in it the entry "a/b". Single
    /// makes a missing or a doubled match fail.
    /// </summary>
    private static void Pick(TestApp.TestApp app, TypeSelectCategory list, string category)
    {
        var top = category.Split('/')[0];
        var button = app.Scene.Browse.Lists[list].Tree.Children.Select(c => c.GetComponent<ButtonDropBox>()!).Single(b => b.CurrentCategory == top);
        app.Host.Click(button.SceneObject.Children[0]);
        app.RunFrames(1);
        app.Host.Click(button.Entries.Single(e => e.CurrentKey == category).SceneObject);
        app.RunFrames(1);
    }

    private static bool CheckOf(TestApp.TestApp app, string id) =>
        app.Scene.Browse.Inventory.Pool.Single(c => c.CurrentItem!.id == id).IsChecked;
}
