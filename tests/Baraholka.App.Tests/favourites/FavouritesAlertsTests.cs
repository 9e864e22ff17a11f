using Baraholka.App.Auction;
using Baraholka.App.Favourites;
using Baraholka.Engine.Hosting;
using Baraholka.Engine.Loop;
using Baraholka.Engine.Scene;

namespace Baraholka.App.Tests.Favourites;

public sealed class FavouritesAlertsTests
{
    private const string Pistol = "pistol-1";
    private static readonly DateTime Start = new(2026, 1, 1, 11, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// xUnit makes a new instance of the class for each case, so every script starts on a fresh
    /// clock.
    /// </summary>
    private readonly ManualClock _clock = new();

    /// The lots of the scripts, all of one item. 'A' is lot 'a' after a bid: only its current
    /// price moved, so it is the same lot. 'd', 'e' and 'f' each differ from 'a' in one of the
    /// four things that make a lot itself: amount, start price, start time.
    private static ItemAuction Lot(char name) => name switch
    {
        'a' => new() { startTime = Start, startPrice = 1000, currentPrice = 1000, buyoutPrice = 5000, amount = 1, endTime = Start.AddHours(12) },
        'A' => new() { startTime = Start, startPrice = 1000, currentPrice = 1800, buyoutPrice = 5000, amount = 1, endTime = Start.AddHours(12) },
        'b' => new() { startTime = Start.AddMinutes(1), startPrice = 2000, buyoutPrice = 6000, amount = 1, endTime = Start.AddHours(12) },
        'c' => new() { startTime = Start.AddMinutes(2), startPrice = 3000, buyoutPrice = 7000, amount = 1, endTime = Start.AddHours(12) },
        'd' => new() { startTime = Start, startPrice = 1000, buyoutPrice = 5000, amount = 2, endTime = Start.AddHours(12) },
        'e' => new() { startTime = Start, startPrice = 1001, buyoutPrice = 5000, amount = 1, endTime = Start.AddHours(12) },
        'f' => new() { startTime = Start.AddSeconds(1), startPrice = 1000, buyoutPrice = 5000, amount = 1, endTime = Start.AddHours(12) },
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, "No such lot in the fixture."),
    };

    /// Each step is "second/favourite/lots that fit/lots alerted" ('-' for none), run in order on
    /// the headless clock.
    [Theory]
    [InlineData(60, "0/1/ab/ab 61/1/ab/- 200/1/abc/c")]
    [InlineData(60, "0/1/a/a 61/1/A/-")]
    [InlineData(60, "0/1/a/a 300/1/adef/def")]
    [InlineData(60, "0/1/aa/a")]
    [InlineData(60, "0/1/a/a 0/2/a/-")]
    [InlineData(60, "0/1/a/a 5/2/b/b")]
    [InlineData(60, "0/1/a/a 10/1/b/- 59/1/bc/- 60/1/c/c")]
    [InlineData(60, "0/1/-/- 10/1/a/a")]
    [InlineData(0, "0/1/a/a 0/1/ab/b 0/1/abc/c")]
    public void Lots_alert_once_each_and_a_favourite_at_most_once_per_cool_down(double cooldown, string script)
    {
        // With 60 seconds, "0/1/a/a 10/1/b/- 59/1/bc/- 60/1/c/c" shows that a lot held back by the
        // cool-down is not marked as announced: c is refused at 59 and alerts at 60, when the wait
        // is exactly over. An empty review starts no cool-down, and another favourite has its own,
        // yet a lot already announced for one favourite stays quiet for the other.
        var alerts = new FavouritesAlerts(_clock, new FavouritesAlertSettings { CooldownSeconds = cooldown });
        double at = 0;
        foreach (var step in script.Split(' '))
        {
            var parts = step.Split('/');
            var second = double.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
            // Script times are absolute while the clock takes a difference: steps at 0, 61 and 200
            // advance it by 0, 61 and 139 seconds. Times must therefore not go down.
            _clock.Advance(second - at);
            at = second;
            var fitting = parts[2] == "-" ? [] : parts[2].Select(Lot).ToList();

            var alert = alerts.Review(int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), Pistol, fitting);

            var expected = parts[3] == "-" ? [] : parts[3].Select(Lot).Select(l => LotKey.Of(Pistol, l)).ToList();
            // No alert at all counts as an empty list, so '-' matches null. The order of the lots
            // is compared too.
            Assert.True(
                expected.SequenceEqual(alert?.Lots.Select(l => LotKey.Of(Pistol, l)) ?? []),
                $"step {step}: alerted {alert?.Lots.Count ?? 0} lot(s)");
        }
    }

    [Fact]
    public void The_tab_badge_counts_lots_alerted_away_from_the_tab_and_their_cells_stay_highlighted_until_the_tab_is_left()
    {
        var host = new HeadlessHost();
        var alerts = new FavouritesAlerts(host.Clock);
        var counts = new List<int>();
        alerts.OnUnseenChanged += counts.Add;
        var cleared = 0;
        alerts.OnHighlightsCleared += () => cleared++;
        var canvas = host.CreateCanvas().SceneObject;
        var badge = FavouritesTabBadge.Attach(new SceneObject("TabFavourites", canvas), alerts);
        var page = new SceneObject("FavouritesPage", canvas);
        page.AddComponent<FavouritesTabAlerts>(t => t.Init(new FavouritesTabAlerts.Dependencies(alerts)));
        page.SetActive(false);
        host.Step();
        Assert.False(badge.IsShown);

        alerts.Review(1, Pistol, [Lot('a'), Lot('b')]);
        alerts.Review(2, "rifle-2", [Lot('a')]);
        host.Step();
        Assert.Equal(3, alerts.Unseen);
        Assert.True(badge.IsShown && host.Shows("3"), "the badge does not show 3");

        page.SetActive(true);
        host.Step();
        Assert.Equal(0, alerts.Unseen);
        Assert.False(badge.IsShown);
        Assert.True(alerts.IsHighlighted(Pistol, Lot('A')));
        Assert.False(alerts.IsHighlighted(Pistol, Lot('c')));
        // On the tab, a new lot is seen as it comes, and marked.
        alerts.Review(3, Pistol, [Lot('c')]);
        Assert.Equal(0, alerts.Unseen);
        Assert.True(alerts.IsHighlighted(Pistol, Lot('c')));

        page.SetActive(false);
        Assert.False(alerts.IsHighlighted(Pistol, Lot('a')));
        Assert.Equal([2, 3, 0], counts);
        Assert.Equal(1, cleared);

        alerts.Review(4, Pistol, Enumerable.Range(1, 120).Select(i => new ItemAuction { startPrice = i, amount = 1 }));
        host.Step();
        Assert.True(host.Shows(FavouritesTabBadge.Overflow), "120 unseen lots do not show as 99+");
    }

    [Fact]
    public void Ended_lots_are_forgotten_and_past_the_cap_those_ending_soonest_go_first()
    {
        // The zero cool-down matters: a null alert below can then only mean that the lot is
        // remembered.
        var alerts = new FavouritesAlerts(_clock, new FavouritesAlertSettings { CooldownSeconds = 0, RememberedLots = 100 });
        var now = _clock.UtcNow;
        // Each number gives its own start time, price and end, and calling it again with the same
        // number gives the same key. The end is counted from the captured time, so advancing the
        // clock does not move it.
        ItemAuction Ending(int minutes) => new() { startTime = Start.AddMinutes(-minutes), startPrice = minutes, amount = 1, endTime = now.AddMinutes(minutes) };

        alerts.Review(1, Pistol, Enumerable.Range(1, 150).Select(Ending));
        Assert.InRange(alerts.Remembered, 1, 100);
        // The lots ending latest are still known: offered again, they do not alert.
        Assert.Null(alerts.Review(1, Pistol, [Ending(150)]));

        // Two hours on, with the grace for clock differences, every lot up to 114 minutes has ended.
        _clock.Advance(TimeSpan.FromHours(2).TotalSeconds);
        // An empty review is enough to drop ended lots. At 120 minutes those ending at 115 to 150
        // remain, 36 in all, so a lot that ended five minutes ago is still kept and one that ended
        // six minutes ago is not.
        alerts.Review(1, Pistol, []);
        Assert.Equal(150 - 114, alerts.Remembered);
    }
}
