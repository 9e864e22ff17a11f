/*
 * Checks what FavouritesNotifier does with the alerts of one cycle: a chime, a desktop
 * notification and the answer to a click on it. The constructor sets up the shared SoundManager on
 * a new headless host before each test, because the notifier is not handed a sound player. The
 * tests then read the host's list of plays, the recorded notifications and the window's focus
 * requests.
 */
using Baraholka.App.Auction;
using Baraholka.App.Favourites;
using Baraholka.App.Sound;
using Baraholka.App.Tests.Platform;
using Baraholka.App.Tests.TestApp;
using Baraholka.Engine.Hosting;

namespace Baraholka.App.Tests.Favourites;

/// The shipped alert sound on the in-memory device, and notifications to a recording double.
[Collection(AppSceneCollection.Name)]
public sealed class FavouritesNotifierTests
{
    private readonly HeadlessHost _host = new();
    private readonly RecordingNotifications _notifications = new();

    public FavouritesNotifierTests()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "assets", "sound");
        SoundManager.Initialize(_host.Loop, SoundLibrary.Load(_host.Audio, folder, new MixerSettings(-8, 0, -4), _host.Log));
        _host.Step();
    }

    /// <summary>
    /// Makes one lot of amount 1 for each price, so the number of prices is the number of lots the
    /// texts count.
    /// </summary>
    private static FavouriteAlert Alert(params long[] buyouts) =>
        new(1, "pistol-1", buyouts.Select(b => new ItemAuction { buyoutPrice = b, amount = 1 }).ToList());

    /// <summary>
    /// Background means unfocused or paused: the third row has focus but is paused, and still
    /// notifies. The last row is in the background with the setting off, so it only chimes.
    /// </summary>
    [Theory]
    [InlineData(true, false, true, false)]
    [InlineData(false, false, true, true)]
    [InlineData(true, true, true, true)]
    [InlineData(false, false, false, false)]
    public void A_cycles_alerts_chime_once_on_the_interface_channel_and_reach_the_desktop_only_from_the_background(bool focused, bool paused, bool setting, bool notified)
    {
        using var notifier = new FavouritesNotifier(_host.Loop, _notifications, new FavouritesAlertSettings { DesktopNotifications = setting });
        _host.Loop.SetFocused(focused);
        _host.Loop.SetPaused(paused);
        // Only plays added after this point count, and two alerts must add just one.
        var before = _host.Audio.Plays.Count;

        notifier.Announce([(Alert(1_500_000), "Гадюка"), (Alert(700), "Сайга")]);

        var play = Assert.Single(_host.Audio.Plays.Skip(before));
        Assert.Equal(("ui_alert", "UI"), (play.Clip, play.Group));
        Assert.Equal(notified ? [(FavouritesNotifier.SeveralSummary, "Гадюка: 1,500,000 RUB\nСайга: 700 RUB")] : [], _notifications.Shown);
    }

    [Fact]
    public void A_notification_names_one_item_in_its_title_and_lists_several_in_its_body_up_to_four()
    {
        using var notifier = new FavouritesNotifier(_host.Loop, _notifications);

        Assert.Equal(("Гадюка", "Новый лот за 1,500,000 RUB"), notifier.Text([(Alert(1_500_000), "Гадюка")]));
        // The price named is the lowest of the three, 1,200,000, although it comes second.
        Assert.Equal(("Гадюка", "Новые лоты: 3, от 1,200,000 RUB"), notifier.Text([(Alert(2_000_000, 1_200_000, 1_300_000), "Гадюка")]));
        // Six items with two lots each, the cheaper always 500: four get a line and the other two
        // are only counted.
        var six = Enumerable.Range(1, 6).Select(i => (Alert(i * 1000, 500), $"П{i}")).ToList();
        Assert.Equal(
            (FavouritesNotifier.SeveralSummary, "П1: 2 шт. от 500 RUB\nП2: 2 шт. от 500 RUB\nП3: 2 шт. от 500 RUB\nП4: 2 шт. от 500 RUB\nи ещё 2"),
            notifier.Text(six));

        // A cycle without alerts makes no sound.
        notifier.Announce([]);
        Assert.DoesNotContain(_host.Audio.Plays, p => p.Clip == "ui_alert");
    }

    [Fact]
    public void A_click_on_the_notification_brings_the_window_forward_on_the_favourites_tab()
    {
        // Disposed by hand below and again by the using, so Dispose has to bear a second call.
        using var notifier = new FavouritesNotifier(_host.Loop, _notifications);
        var shown = 0;
        notifier.OnShowFavourites += () => shown++;

        _notifications.Click();
        Assert.Equal((1, 1), (shown, _host.Window.FocusRequests));

        // A notifier that is gone no longer answers clicks.
        notifier.Dispose();
        _notifications.Click();
        Assert.Equal(1, shown);
    }
}
