using Baraholka.App.Auction;
using Baraholka.App.Tests.TestApp;
using Baraholka.Engine.UI;

namespace Baraholka.App.Tests.Auction;

/// The countdown's text, and what a ticking second costs the list.
[Collection(AppSceneCollection.Name)]
public sealed class CountdownTests
{
    /// <summary>
    /// Zero days are dropped but their space stays, hence the double space; zero hours and minutes
    /// are still written. Zero or negative time left gives the ended text.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 3, 4, "Осталось: 1д 2ч 3м 4с")]
    [InlineData(0, 5, 3, 2, "Осталось:  5ч 3м 2с")]
    [InlineData(0, 0, 0, 1, "Осталось:  0ч 0м 1с")]
    [InlineData(2, 0, 0, 0, "Осталось: 2д 0ч 0м 0с")]
    [InlineData(0, 0, 0, 0, Countdown.TextEnded)]
    [InlineData(0, 0, -1, -5, Countdown.TextEnded)]
    [InlineData(-3, 0, 0, 0, Countdown.TextEnded)]
    public void Countdown_reads_days_hours_minutes_seconds_and_an_ended_lot_says_so(int days, int hours, int minutes, int seconds, string text) =>
        Assert.Equal(text, Countdown.Format(new TimeSpan(days, hours, minutes, seconds)));

    [Fact]
    public void A_part_second_shows_the_whole_seconds_left_and_changes_the_shown_value_only_on_the_second()
    {
        var end = new DateTime(2026, 1, 1, 12, 0, 10, DateTimeKind.Utc);
        Assert.Equal("Осталось:  0ч 0м 9с", Countdown.Format(TimeSpan.FromSeconds(9.6)));
        // 9.9 and 9.1 seconds left both show 9, while 8.9 shows 8. Once the end is reached the
        // value stays constant, however late it gets.
        Assert.Equal(Countdown.ShownSecond(end, end.AddSeconds(-9.9)), Countdown.ShownSecond(end, end.AddSeconds(-9.1)));
        Assert.NotEqual(Countdown.ShownSecond(end, end.AddSeconds(-9.1)), Countdown.ShownSecond(end, end.AddSeconds(-8.9)));
        Assert.Equal(Countdown.ShownSecond(end, end), Countdown.ShownSecond(end, end.AddDays(1)));
    }

    [Fact]
    public void Cells_tick_each_second_without_laying_out_the_list_and_an_ended_lot_reads_ended()
    {
        using var rig = new AuctionRig(lotLimit: 45);
        rig.Pick(AuctionRig.Busy);
        rig.Click(rig.View.Sort.Buttons[0].SceneObject); // soonest end first
        rig.Host.Step();
        var before = rig.Countdowns();
        var rebuilds = rig.Host.Layout.RebuildCount;

        rig.Host.StepSeconds(1);

        Assert.NotEqual(before, rig.Countdowns());
        Assert.Equal(rebuilds, rig.Host.Layout.RebuildCount);

        var first = rig.View.Grid.VisibleCells[0];
        rig.Host.Clock.SetUtcNow(first.Loot!.endTime.AddSeconds(65));
        rig.Host.Step();
        Assert.Equal(Countdown.TextEnded, first.TimeLeftText.Value);
    }

    [Fact]
    public void Two_hundred_visible_countdowns_at_rest_redraw_about_once_a_second()
    {
        using var rig = new AuctionRig(lotLimit: 220);
        rig.Host.SetScreenSize(540, (int)(LootCell.Height * 215));
        rig.Pick(AuctionRig.Busy);
        rig.Host.Run(2);
        Assert.True(rig.View.Grid.VisibleCells.Count >= 200, $"{rig.View.Grid.VisibleCells.Count} cells in view");
        var drawn = rig.Host.Loop.FramesDrawn;

        rig.Host.Run(10);

        Assert.InRange(rig.Host.Loop.FramesDrawn - drawn, 9, 11);
    }
}
