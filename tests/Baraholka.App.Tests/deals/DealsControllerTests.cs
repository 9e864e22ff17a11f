using Baraholka.App.Deals;
using Baraholka.App.Tests.Platform;
using Baraholka.App.Tests.Server;
using Baraholka.App.Tests.TestApp;
using Baraholka.Engine.Scene;
using Baraholka.Protocol;

namespace Baraholka.App.Tests.Deals;

/// The deals controller and its alerts on a real link to a loopback peer playing the server.
[Collection(AppSceneCollection.Name)]
public sealed class DealsControllerTests
{
    private sealed class Rig : IDisposable
    {
        private int _ack = 10;

        public Rig(bool alertsOn = false)
        {
            Store = new RecordingStore();
            if (alertsOn)
                Store.SetBool(DealsAlerts.Key, true);
            Link = new LinkRig(register: server =>
            {
                var holder = new SceneObject("Deals", server.SceneObject);
                Controller = holder.AddComponent<DealsController>(c => c.Init(new DealsController.Dependencies(server, Store)));
                Controller.RegisterWith(server);
                Alerts = holder.AddComponent<DealsAlerts>(a => a.Init(new DealsAlerts.Dependencies(Controller, Store) { Notifications = Notifications }));
            });
            Controller.Want();
            Link.Connect();
        }

        public LinkRig Link { get; }

        public RecordingStore Store { get; }

        public RecordingNotifications Notifications { get; } = new();

        public DealsController Controller { get; private set; } = null!;

        public DealsAlerts Alerts { get; private set; } = null!;

        /// Logs in and returns the subscription the controller sent for it.
        public DealSubscription LogIn()
        {
            Link.Server.Login("key");
            Assert.Equal(ClientPacketId.Login, Link.Peer.Receive().Id);
            Link.Peer.Send((int)ServerPacketId.LoginRequest, ++_ack, p => p.Write(ProtocolJson.Serialize(new RequestLoginData { UserType = UserType.Guest, RequestLogin = TypeRequestLogin.Complete })));
            Link.RunUntil(() => Link.Server.IsLoggedIn, "the login");
            var subscription = NextSubscription();
            Link.RunUntil(() => Controller.State == DealsState.Loading, "the subscription");
            return subscription;
        }

        public DealSubscription NextSubscription()
        {
            while (true)
            {
                Link.RunUntil(() => Link.Peer.Available > 0, "a client message");
                var (id, payload) = Link.Peer.Receive();
                if (id == ClientPacketId.SubscribeDeals)
                    return ProtocolJson.Parse<DealSubscription>(payload.ReadString())!;
            }
        }

        public void Send(DealsUpdate update) => Send(ProtocolJson.Serialize(update));

        public void Send(string json)
        {
            var before = Link.Log.Count;
            var changed = false;
            void Changed() => changed = true;
            Controller.OnChanged += Changed;
            Link.Peer.Send((int)ServerPacketId.Deals, ++_ack, p => p.Write(json));
            Link.RunUntil(() => changed || Link.Log.Count > before, "the deals message handled");
            Controller.OnChanged -= Changed;
        }

        public void Dispose() => Link.Dispose();
    }

    [Fact]
    public void The_filter_goes_out_on_login_and_again_when_it_changes_and_the_list_follows_the_server()
    {
        using var rig = new Rig();
        Assert.Equal(DealsState.NotConnected, rig.Controller.State);
        Assert.True(rig.Controller.SetFilter(new DealSubscription { MaxPercent = 55, MinSales = 3, Categories = ["weapon"], Qualities = [2] }));
        var sent = rig.LogIn();
        Assert.Equal((55, 3, "weapon", 2), (sent.MaxPercent, sent.MinSales, sent.Categories.Single(), sent.Qualities.Single()));
        Assert.Equal(DealsState.Loading, rig.Controller.State);

        rig.Send(new DealsUpdate { Full = true });
        Assert.Equal(DealsState.Empty, rig.Controller.State);
        rig.Send(new DealsUpdate { Added = [Deal("a", 1, 40), Deal("b", 2, 20)] });
        Assert.Equal(DealsState.Content, rig.Controller.State);
        Assert.Equal(["b", "a"], rig.Controller.Deals.Select(d => d.ItemId));

        // A new filter is kept, sent, and the list waits for its whole answer: a change still in
        // flight for the filter before is not mixed in.
        Assert.True(rig.Controller.SetFilter(new DealSubscription { MaxPercent = 80, MinSales = 0 }));
        Assert.Contains("\"maxPercent\":80", rig.Store.GetString(DealsFilterStore.Key), StringComparison.Ordinal);
        Assert.Equal(80, rig.NextSubscription().MaxPercent);
        rig.Link.RunUntil(() => rig.Controller.State == DealsState.Loading, "the new subscription");
        rig.Link.Peer.Send((int)ServerPacketId.Deals, 50, p => p.Write(ProtocolJson.Serialize(new DealsUpdate { Added = [Deal("old", 3, 10)] })));
        rig.Send(new DealsUpdate { Full = true, Added = [Deal("c", 4, 70)] });
        Assert.Equal(["c"], rig.Controller.Deals.Select(d => d.ItemId));

        // Out of range: refused, nothing sent or kept.
        Assert.False(rig.Controller.SetFilter(new DealSubscription { MaxPercent = 0 }));
        Assert.Equal(80, rig.Controller.Filter.MaxPercent);
    }

    [Fact]
    public void An_unreadable_answer_is_a_failure_and_a_lost_link_says_not_connected()
    {
        using var rig = new Rig();
        rig.LogIn();
        rig.Send("""{"full":true,"added":[{"itemId":"a","lotId":1,"percent":250,"medianPerPiece":0}]}""");
        Assert.Equal(DealsState.Failed, rig.Controller.State);
        Assert.Contains(rig.Link.Log.Lines, l => l.Contains("deals message gives no readable record", StringComparison.Ordinal));

        rig.Link.Peer.Dispose();
        rig.Link.RunUntil(() => rig.Controller.State == DealsState.NotConnected, "the lost link");
        Assert.Empty(rig.Controller.Deals);
    }

    [Fact]
    public void No_answer_in_time_is_a_failure()
    {
        using var rig = new Rig();
        rig.LogIn();
        rig.Link.Clock.Advance(DealsController.AnswerSeconds);
        rig.Link.RunUntil(() => rig.Controller.State == DealsState.Failed, "the failure");
    }

    [Fact]
    public void Alerts_when_on_chime_count_and_notify_only_for_deals_that_entered_after_the_whole_list()
    {
        using var rig = new Rig(alertsOn: true);
        rig.LogIn();
        rig.Link.Loop.SetFocused(false);
        var announced = new List<int>();
        rig.Controller.OnNewDeals += d => announced.Add(d.Count);
        rig.Send(new DealsUpdate { Full = true, Added = [Deal("a", 1, 40)] });
        Assert.Empty(rig.Notifications.Shown);
        Assert.Equal(0, rig.Alerts.Unseen);

        rig.Send(new DealsUpdate { Added = [Deal("a", 1, 35), Deal("b", 2, 30)] });
        Assert.Equal([1], announced);
        Assert.Equal(1, rig.Alerts.Unseen);
        Assert.Equal("Новая сделка", rig.Notifications.Shown.Single().Summary);
        Assert.Contains("b: 300 RUB/шт. −70 %", rig.Notifications.Shown.Single().Body, StringComparison.Ordinal);

        // The page on screen sees them; switched off, nothing more is announced.
        rig.Alerts.SetPageShown(true);
        Assert.Equal(0, rig.Alerts.Unseen);
        rig.Alerts.SetPageShown(false);
        rig.Alerts.SetOn(false);
        Assert.False(rig.Store.GetBool(DealsAlerts.Key));
        rig.Send(new DealsUpdate { Added = [Deal("c", 3, 30)] });
        Assert.Single(rig.Notifications.Shown);
        Assert.Equal(0, rig.Alerts.Unseen);
    }

    private static Deal Deal(string item, long lot, long percent) =>
        DealsBookTests.Deal(item, lot, percent) with { EndTime = DateTime.UtcNow.AddYears(2) };
}
