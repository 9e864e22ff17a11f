using System.Diagnostics;
using Baraholka.App.Core;
using Baraholka.App.Core.RemoteConfig;
using Baraholka.App.Server;
using Baraholka.App.Tests.TestApp;
using Baraholka.Engine.Platform;
using Baraholka.Logging;
using Baraholka.Protocol;
using Baraholka.Server;

namespace Baraholka.App.Tests.Server;

/// The app against the real companion server, in-process on a free loopback port.
[Collection(AppSceneCollection.Name)]
public sealed class CompanionServerLinkTests
{
    private const string GuestKey = "guest-key-e2e-41";
    private const string AdminKey = "admin-key-e2e-42";

    [Fact]
    public async Task Start_up_logs_in_with_the_guest_key_and_receives_the_hidden_list()
    {
        var folder = Path.Combine(Path.GetTempPath(), "baraholka-link-" + Guid.NewGuid().ToString("N"));
        var server = await StartServerAsync(folder);
        try
        {
            HideAsAdmin(server.Port, "hidden-item-1");

            // The app part steps the main loop synchronously on this thread, with no await inside.
            using (var app = TestApp.TestApp.Create(service => service.RemoteValues = Configuration(server.Port)))
            {
                if (app.Scene.Root.GetComponentInChildren<ThreadManager>() is null)
                {
                    app.Scene.Root.AddComponent<ThreadManager>();
                }

                app.RunUntil(() => app.State >= GameState.LoadLocalData || app.State == GameState.ConnectionError, "the login");
                Assert.NotEqual(GameState.ConnectionError, app.State);
                app.RunUntil(() => app.Scene.LocalServer.HideItems.HaveItem("hidden-item-1"), "the hidden list");
                Assert.Equal(UserType.Guest, app.Scene.LocalServer.CurrentUserType);
                Assert.DoesNotContain(app.Log.Lines, line => line.Contains(GuestKey, StringComparison.Ordinal));
            }
        }
        finally
        {
            await server.DisposeAsync();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Hidden_lists_are_each_regions_own_and_a_switch_asks_for_the_new_regions()
    {
        var folder = Path.Combine(Path.GetTempPath(), "baraholka-link-" + Guid.NewGuid().ToString("N"));
        var server = await StartServerAsync(folder);
        try
        {
            HideAsAdmin(server.Port, "eu-item", region: "EU");
            HideAsAdmin(server.Port, "ru-item");

            using var app = TestApp.TestApp.Create(service => service.RemoteValues = Configuration(server.Port));
            if (app.Scene.Root.GetComponentInChildren<ThreadManager>() is null)
            {
                app.Scene.Root.AddComponent<ThreadManager>();
            }

            var hidden = app.Scene.LocalServer.HideItems;
            app.RunUntil(() => hidden.HaveItem("ru-item"), "RU's hidden list");
            Assert.False(hidden.HaveItem("eu-item"));

            app.Scene.Region.Set("EU");
            Assert.Empty(hidden.Items);
            app.RunUntil(() => hidden.HaveItem("eu-item"), "EU's hidden list");
            Assert.Equal(["eu-item"], hidden.Items);
        }
        finally
        {
            await server.DisposeAsync();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static Task<CompanionServer> StartServerAsync(string folder) => CompanionServer.StartAsync(new ServerOptions
    {
        DataFolder = folder,
        GuestKey = GuestKey,
        AdminKeys = [AdminKey],
    });

    private static RemoteConfigDocument Configuration(int port) => RemoteConfigDocument.FromValues(new Dictionary<string, object?>
    {
        ["Id"] = "client-id",
        ["Secret"] = "secret-value-9c2f",
        ["Version"] = 5,
        ["AnalyticsKey"] = "analytics-key",
        ["KeyGuest"] = GuestKey,
        ["Ip"] = "127.0.0.1",
        ["Port"] = port,
    });

    /// An administrator hides an item through the app's own client, off the main loop; with
    /// <paramref name="region"/> null the messages have the shape of a client from before regions.
    private static void HideAsAdmin(int port, string itemId, string? region = null)
    {
        var log = new MemoryLog();
        var queue = new MainThreadQueue();
        var received = new List<int>();
        var connected = false;
        var client = new ClientTCP(log, bytes => received.Add(BitConverter.ToInt32(bytes)), queue);
        client.OnConnected += status => connected = status;
        client.Connect("127.0.0.1", port);
        try
        {
            Pump(queue, log, () => connected, "the administrator's connection");
            using (var login = new Packet((int)ClientPacketId.Login))
            {
                login.Write(AdminKey);
                client.Send(login);
            }

            Pump(queue, log, () => received.Contains((int)ServerPacketId.LoginRequest), "the administrator's login");
            using (var edit = new Packet((int)ClientPacketId.UpdateStateItemAuction))
            {
                edit.Write((int)TypeEditHideAuction.Add);
                edit.Write(itemId);
                if (region is not null)
                    edit.Write(region);
                client.Send(edit);
            }

            // The server answers in order, so the list reply comes after the edit has been applied.
            using (var list = new Packet((int)ClientPacketId.GetListHideItems))
            {
                if (region is not null)
                    list.Write(region);
                client.Send(list);
            }

            Pump(queue, log, () => received.Contains((int)ServerPacketId.ListItemHideAuction), "the administrator's list");
        }
        finally
        {
            client.Disconnect();
        }
    }

    /// <summary>
    /// Runs the client's queued callbacks on the calling thread until the condition holds. It
    /// sleeps only when nothing was pending, and throws after ten seconds so that a lost reply
    /// cannot hang the run.
    /// </summary>
    private static void Pump(MainThreadQueue queue, ILog log, Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10))
            {
                throw new TimeoutException($"Gave up waiting for {what}.");
            }

            if (queue.RunPending(log) == 0)
            {
                Thread.Sleep(1);
            }
        }
    }
}
