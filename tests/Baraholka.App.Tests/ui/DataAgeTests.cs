/*
 * Checks the line that tells how old the loaded data is, under a clock set by hand. Rig builds a
 * host, the widget and a fake source; a test changes the source or the clock, steps the host and
 * only then reads ShownText, because the text follows in the frame update. The source counts
 * refreshes and loads nothing.
 */
using Baraholka.App.UI;
using Baraholka.Engine.Hosting;

namespace Baraholka.App.Tests.UI;

public sealed class DataAgeTests
{
    private static readonly DateTime Start = new(2024, 3, 12, 10, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Ages are cut down, not rounded: 12.9 reads 12. The unit changes at exactly 60 and 3,600
    /// seconds, and hours have no larger unit above them, so 90,000 seconds reads 25 hours.
    /// </summary>
    [Theory]
    [InlineData(0, "обновлено 0 с назад")]
    [InlineData(12.9, "обновлено 12 с назад")]
    [InlineData(59.9, "обновлено 59 с назад")]
    [InlineData(60, "обновлено 1 мин назад")]
    [InlineData(3599, "обновлено 59 мин назад")]
    [InlineData(3600, "обновлено 1 ч назад")]
    [InlineData(90_000, "обновлено 25 ч назад")]
    public void The_age_reads_in_seconds_then_minutes_then_hours(double seconds, string expected)
    {
        var (host, age, source) = Rig();
        source.UpdatedAt = Start;

        host.Clock.SetUtcNow(Start.AddSeconds(seconds));
        host.Step();

        Assert.Equal(expected, age.ShownText);
    }

    [Fact]
    public void While_rate_limited_it_says_when_the_next_try_goes_then_the_age_again()
    {
        var (host, age, source) = Rig();
        source.UpdatedAt = Start;
        source.RetryAt = Start.AddSeconds(7.5);
        host.Step();
        // The wait is rounded up, unlike the age: 7.5 seconds left reads 8 and half a second left
        // reads 1, so it does not show 0 while the wait still runs.
        Assert.Equal("повтор через 8 с", age.ShownText);

        host.Clock.SetUtcNow(Start.AddSeconds(7));
        host.Step();
        Assert.Equal("повтор через 1 с", age.ShownText);

        // The retry time passed half a second ago, so the age returns, still counted from
        // UpdatedAt.
        host.Clock.SetUtcNow(Start.AddSeconds(8));
        host.Step();
        Assert.Equal("обновлено 8 с назад", age.ShownText);
    }

    [Fact]
    public void The_text_is_made_only_when_the_figure_shown_changes()
    {
        var (host, age, source) = Rig();
        source.UpdatedAt = Start;
        host.Step();
        var first = age.ShownText;

        host.Clock.SetUtcNow(Start.AddSeconds(0.9));
        host.Step();
        host.Step();

        // Same compares references: at 0.9 seconds the figure is still 0, and an equal but newly
        // built string would fail here.
        Assert.Same(first, age.ShownText);
        host.Clock.SetUtcNow(Start.AddSeconds(1));
        host.Step();
        Assert.Equal("обновлено 1 с назад", age.ShownText);
    }

    [Fact]
    public void Refresh_reloads_unless_a_load_runs_and_nothing_shows_before_data()
    {
        var (host, age, source) = Rig();
        host.Step();
        // UpdatedAt is still null, so there is no age to show.
        Assert.Equal(string.Empty, age.ShownText);

        host.Click(age.SceneObject.Children.First(c => c.Name == "ButtonRefresh"));
        source.IsLoading = true;
        host.Step();
        Assert.Equal(DataAge.TextLoading, age.ShownText);
        // IsLoading is true by now, so this call must not reach the source; the single refresh
        // counted below is the earlier click.
        age.ReloadData();

        Assert.Equal(1, source.Refreshes);
    }

    private static (HeadlessHost Host, DataAge Age, Source Source) Rig()
    {
        var host = new HeadlessHost(540, 960);
        host.Clock.SetUtcNow(Start);
        var canvas = host.CreateCanvas().SceneObject;
        var row = new Engine.Scene.SceneObject("Row", canvas);
        row.Transform.Place(System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(400, 24));
        var source = new Source();
        var age = DataAge.Build(row, source);
        host.Step();
        return (host, age, source);
    }

    private sealed class Source : IDataAgeSource
    {
        public DateTime? UpdatedAt { get; set; }

        /// <summary>
        /// The earliest possible date lies before any clock value, so no wait is pending unless a
        /// test sets one.
        /// </summary>
        public DateTime RetryAt { get; set; } = DateTime.MinValue;

        public bool IsLoading { get; set; }

        public int Refreshes { get; private set; }

        public void Refresh() => Refreshes++;
    }
}
