using Baraholka.App.Auction;
using Baraholka.App.Favourites;
using Baraholka.App.Platform;
using Baraholka.Engine.Hosting;
using Baraholka.Engine.Platform;

namespace Baraholka.App.Tests.Platform;

/// Notifications over a real D-Bus daemon of the test's own, to a fake notification server on it.
/// The tests run on the loop's thread, whose context only frames pump: they wait by running
/// frames, as the app does.
public sealed class DesktopNotificationsTests
{
    private readonly HeadlessHost _host = new();

    [Fact]
    public void An_alert_from_the_background_reaches_the_notification_server_and_its_click_brings_the_window_forward()
    {
        using var bus = Pump(PrivateSessionBus.StartAsync());
        using var server = Pump(FakeNotificationService.StartAsync(bus.Address));
        using var notifications = new DesktopNotifications(bus.Address, _host.Log, _host.Loop.SynchronizationContext);
        using var notifier = new FavouritesNotifier(_host.Loop, notifications);
        var shown = 0;
        notifier.OnShowFavourites += () => shown++;
        Assert.True(Pump(notifications.Connected));
        _host.Loop.SetFocused(false);

        notifier.Announce([(Alert(1_200_000, 1_500_000), "Гадюка")]);
        var first = Pump(server.NextAsync());

        Assert.Equal(
            (DesktopNotifications.AppName, 0u, "Гадюка", "Новые лоты: 2, от 1,200,000 RUB"),
            (first.AppName, first.Replaces, first.Summary, first.Body));
        Assert.Equal([DesktopNotifications.DefaultAction, DesktopNotifications.DefaultActionLabel], first.Actions);

        // Another application's notification and another action pass by; then ours is clicked.
        server.EmitActionInvoked(first.Id + 100, DesktopNotifications.DefaultAction);
        server.EmitActionInvoked(first.Id, "reply");
        server.EmitActionInvoked(first.Id, DesktopNotifications.DefaultAction);
        PumpUntil(() => shown > 0);

        Assert.Equal((1, 1), (shown, _host.Window.FocusRequests));

        // The app keeps one notification of its own on the desktop: the next one replaces it. A
        // name from the catalogue in the body reaches a plain-text server as it is, and a server
        // that reads markup escaped.
        (FavouriteAlert, string)[] two = [(Alert(900_000), "Гадюка"), (Alert(1_000, 2_000), "Сайга <М&К>")];
        notifier.Announce(two);
        var second = Pump(server.NextAsync());
        Assert.Equal(
            (first.Id, FavouritesNotifier.SeveralSummary, "Гадюка: 900,000 RUB\nСайга <М&К>: 2 шт. от 1,000 RUB"),
            (second.Replaces, second.Summary, second.Body));

        server.Capabilities = ["actions", "body", "body-markup"];
        notifier.Announce(two);
        Assert.Equal("Гадюка: 900,000 RUB\nСайга &lt;М&amp;К&gt;: 2 шт. от 1,000 RUB", Pump(server.NextAsync()).Body);
    }

    private static FavouriteAlert Alert(params long[] buyouts) =>
        new(1, "pistol-1", buyouts.Select(b => new ItemAuction { buyoutPrice = b, amount = 1 }).ToList());

    [Theory]
    [InlineData(null)]
    [InlineData("unix:path=/nonexistent/baraholka-test/bus")]
    public void Without_a_reachable_session_bus_notifications_cost_one_log_line_and_nothing_else(string? address)
    {
        using (var notifications = new DesktopNotifications(address, _host.Log, _host.Loop.SynchronizationContext))
        {
            Assert.False(Pump(notifications.Connected));
            notifications.Notify("Гадюка", "Новый лот за 1 RUB");
            notifications.Notify("Гадюка", "Новый лот за 2 RUB");
        }

        Assert.Single(((MemoryLog)_host.Log).Lines, line => line.Contains("Desktop notifications", StringComparison.Ordinal));
    }

    [Fact]
    public void A_bus_without_a_notification_service_costs_one_log_line_and_a_service_started_later_gets_the_next_alert()
    {
        using var bus = Pump(PrivateSessionBus.StartAsync());
        using var notifications = new DesktopNotifications(bus.Address, _host.Log, _host.Loop.SynchronizationContext);
        Assert.True(Pump(notifications.Connected));
        notifications.Notify("Гадюка", "Новый лот за 1 RUB");
        notifications.Notify("Гадюка", "Новый лот за 2 RUB");
        PumpUntil(() => ((MemoryLog)_host.Log).Contains("Desktop notifications"));

        using var server = Pump(FakeNotificationService.StartAsync(bus.Address));
        notifications.Notify("Гадюка", "Новый лот за 3 RUB");

        // The worker sends one at a time, so the two before it have had their answers; the second
        // may have found the service already up.
        var body = Pump(server.NextAsync()).Body;
        if (body != "Новый лот за 3 RUB")
        {
            Assert.Equal("Новый лот за 2 RUB", body);
            body = Pump(server.NextAsync()).Body;
        }

        Assert.Equal("Новый лот за 3 RUB", body);
        Assert.Single(((MemoryLog)_host.Log).Lines, line => line.Contains("Desktop notifications", StringComparison.Ordinal));
    }

    private T Pump<T>(Task<T> task)
    {
        PumpUntil(() => task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    // Runs frames until the condition holds: a resting loop wakes as soon as work is posted to
    // it, so this waits only for the bus's answer, never for a fixed time.
    private void PumpUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "no answer from the bus in 20 s");
            _host.Loop.WaitForWake(TimeSpan.FromMilliseconds(50));
            _host.Step();
        }
    }
}
