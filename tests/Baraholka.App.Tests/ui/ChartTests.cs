using System.Numerics;
using Baraholka.App.UI;
using Baraholka.Engine.Hosting;
using Baraholka.Engine.Platform;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;

namespace Baraholka.App.Tests.UI;

public sealed class ChartTests
{
    private static readonly DateTime _start = new(2024, 3, 5, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The host is given this log, so a fault written down during a frame can still be found after
    /// the step has returned.
    /// </summary>
    private readonly MemoryLog _log = new();
    private readonly HeadlessHost _host;

    public ChartTests() => _host = new HeadlessHost(540, 960, _log);

    /// <summary>
    /// Insets of 20 on the left and right leave the chart 500 of the 540 pixels across. Tests call
    /// Stretch again on the result when they need another width.
    /// </summary>
    private Chart Make(ChartKind kind)
    {
        var canvas = _host.CreateCanvas().SceneObject;
        var chart = new SceneObject("Chart", canvas).AddComponent<Chart>(c => c.Kind = kind);
        chart.Transform.Stretch(20, 100, 20, 400);
        return chart;
    }

    [Theory]
    [InlineData(10_000, 5_000)]
    [InlineData(10_000, 0)]
    [InlineData(10_000, 9_999)]
    [InlineData(3, 1)]
    public void Cutting_a_line_to_pixel_columns_keeps_a_one_sale_spike_and_both_ends(int count, int spikeAt)
    {
        // X runs from 10 to just under 510, so 10,000 points put 20 in each pixel column. Y stays
        // within 300 to 306 except for the spike at 5, which a cut that merely skipped points
        // would be likely to lose.
        var points = new Vector2[count];
        for (var i = 0; i < count; i++)
            points[i] = new Vector2(10 + (i * 500f / count), i == spikeAt ? 5 : 300 + (i % 7));
        var output = new List<Vector2>();

        ChartDecimation.Decimate(points, output);

        Assert.Contains(points[spikeAt], output);
        Assert.Equal(points[0], output[0]);
        Assert.Equal(points[^1], output[^1]);
        // Four points for each of 501 columns allows 2,004 of the 10,000. The input spans 500
        // columns, so the bound has one to spare.
        Assert.True(output.Count <= 4 * 501, $"{output.Count} points left for 500 columns");
        // Comparing the x values with their own sorted copy proves that they never step back;
        // equal neighbours are allowed, since one column may keep several points.
        Assert.Equal(output.OrderBy(p => p.X).Select(p => p.X), output.Select(p => p.X));
    }

    // A window sliding open or shut lays its chart out with little or no width for a few frames;
    // a volume bar once could not fit between the plot's edges there, and the fault ended the app.
    [Fact]
    public void A_daily_layer_draws_at_every_width_down_to_none_without_a_fault()
    {
        var chart = Make(ChartKind.Line);
        for (var day = 0; day < 7; day++)
            chart.AddData(0, _start.AddDays(day), 1_000 + day, "p" + day);
        chart.SetBand(Enumerable.Range(0, 7).Select(d => new ChartBandDay(_start.AddDays(d), 1_000 + d, 900 + d, 1_100 + d, 5 + d)), Color.White, Color.White, Color.White);

        // Every width from 150 px down to none passes the plot (the chart less its price labels)
        // through a pixel's width and below.
        for (var width = 150; width >= 0; width--)
        {
            // The left edge stays at 20 while the right inset grows from 370 at width 150 to 520
            // at width 0. Stepping inside the loop gives each of the 151 widths a frame of its
            // own.
            chart.Transform.Stretch(20, 100, 540 - 20 - width, 400);
            _host.Step();
        }

        Assert.DoesNotContain(_log.Lines, line => line.Contains("exception", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void Ten_thousand_sales_draw_as_one_strip_cut_to_the_plot_width_with_the_spike_drawn()
    {
        var chart = Make(ChartKind.Line);
        // Newest first, as the service sends them; the line still runs in time order.
        for (var i = 9_999; i >= 0; i--)
            chart.AddData(0, _start.AddMinutes(i), i == 4_321 ? 9_000_000 : 1_000 + (i % 50), "p" + i);
        _host.Step();

        Assert.Equal(1, _host.Renderer.StripCount);
        var width = chart.Transform.WorldRect.Width;
        // A strip needs at least two points, and the upper limit is the same four per column as in
        // the decimation test.
        Assert.InRange(_host.Renderer.StripPoints, 2, (int)(4 * (width + 1)));
        Assert.Equal(_host.Renderer.StripPoints, chart.DrawnPoints);
        // The other sales lie between 1,000 and 1,049, so a label this high is there because the
        // axis took in the spike.
        Assert.True(_host.Shows("9,000,000"), "the y axis does not reach the spike");
    }

    [Theory]
    [InlineData(7 * 48, true)]
    [InlineData(30 * 48, true)]
    [InlineData(40, false)]
    public void Time_labels_never_overlap_and_past_a_day_read_dates_alone(int halfHours, bool dateOnly)
    {
        var chart = Make(ChartKind.Line);
        for (var i = 0; i < halfHours; i++)
        {
            var time = _start.AddMinutes(30 * i);
            chart.AddData(0, time, 1_000 + (i % 9), "p");
            chart.AddXAxisData(time.ToString("dd.MM.yyyy HH:mm", System.Globalization.CultureInfo.InvariantCulture));
        }

        _host.Step();

        var rect = chart.Transform.WorldRect;
        var labels = _host.Renderer.Texts
            .Where(t => t.Position.Y > rect.Y + (rect.Height * 0.8f) && System.Text.RegularExpressions.Regex.IsMatch(t.Text, @"^(\d\d\.\d\d\.\d{4}|\d\d:\d\d)$"))
            .ToList();
        Assert.NotEmpty(labels);
        Assert.Equal(dateOnly, labels.All(t => !t.Text.Contains(':', StringComparison.Ordinal)));
        foreach (var row in labels.GroupBy(t => t.Position.Y))
        {
            var spans = row.Select(t => (Left: t.Position.X, Right: t.Position.X + _host.Measurer.MeasureWidth(t.Text, t.FontSize))).OrderBy(s => s.Left).ToList();
            for (var i = 1; i < spans.Count; i++)
                Assert.True(spans[i].Left >= spans[i - 1].Right, $"labels overlap at {spans[i].Left} < {spans[i - 1].Right}");
            if (dateOnly)
                Assert.Equal(row.Count(), row.Select(t => t.Text).Distinct().Count());
        }
    }

    [Fact]
    public void The_price_scale_covers_the_daily_band_and_its_median_as_well_as_the_sales()
    {
        var chart = Make(ChartKind.Line);
        for (var day = 0; day < 7; day++)
            chart.AddData(0, _start.AddDays(day), 1_000 + day, "p" + day);
        // One day's percentile band reaches far above and below every sale drawn.
        chart.SetBand(Enumerable.Range(0, 7).Select(d => new ChartBandDay(_start.AddDays(d), d == 3 ? 4_000 : 1_000, d == 3 ? 200 : 900, d == 3 ? 5_000 : 1_100, 1)), Color.White, Color.White, Color.White);
        _host.Step();

        Assert.True(_host.Shows("5,000"), "the scale stops short of the band's top: " + _host.Renderer.FrameText);
        Assert.True(_host.Shows("200"), "the scale stops short of the band's bottom");
    }

    [Fact]
    public void Pointer_over_a_point_shows_its_text_and_reset_hides_it()
    {
        var chart = Make(ChartKind.Line);
        chart.AddData(0, _start, 100, "первая \n 100 RUB");
        chart.AddData(0, _start.AddHours(1), 300, "вторая \n 300 RUB");
        chart.AddData(0, _start.AddHours(2), 200, "третья \n 200 RUB");
        _host.Step();
        var rect = chart.Transform.WorldRect;

        // Time runs to the right, so 30 pixels inside the right edge the pointer is closest to the
        // last point: series 0, index 2.
        _host.MoveMouse(rect.Right - 30, rect.Center.Y);
        _host.Step(2);
        Assert.Equal((0, 2), chart.Tooltip.Shown);
        // The newline splits the text into two drawn lines, which are looked for separately with
        // their spaces kept.
        Assert.True(_host.Shows("третья "), _host.Renderer.FrameText);
        Assert.True(_host.Shows(" 200 RUB"));

        // The pointer is not moved before the next step, so the tooltip has to stay hidden with
        // the mouse still over the point.
        chart.Tooltip.Reset();
        _host.Step();
        Assert.False(_host.Shows("третья "));
    }

    [Fact]
    public void Bars_take_the_theme_colours_in_series_order_and_their_labels()
    {
        var chart = Make(ChartKind.Bar);
        var red = Color.FromHex("#FF0000");
        var blue = Color.FromHex("#0000FF");
        chart.AddThemeColor(red);
        chart.AddThemeColor(blue);
        chart.AddXAxisData("Обычный");
        chart.AddXAxisData("Особый");
        // The calls pass 2 and then 0 first, yet labels and colours are expected to pair up in the
        // order they were added: red with the first label, blue with the second.
        chart.AddData(2, 1);
        chart.AddData(0, 4);
        chart.Title.Text = "Продано на аукционе: 5";
        _host.Step();

        var labels = _host.Renderer.Texts.Where(t => t.Text is "Обычный" or "Особый").ToList();
        Assert.Equal(["Обычный", "Особый"], labels.Select(t => t.Text));
        Assert.Equal([red, blue], labels.Select(t => t.Color));
        Assert.True(_host.Shows("Продано на аукционе: 5"));
        // Neither digit occurs in the title or the labels, so a match here does not come from
        // those texts.
        Assert.True(_host.Shows("4") && _host.Shows("1"));
    }

    [Fact]
    public void Chart_follows_the_window_size()
    {
        var chart = Make(ChartKind.Line);
        // Values alternate between 100 and 200, so every column that holds several points has both
        // a low and a high to keep. At half the width more points share a column and fewer remain.
        for (var i = 0; i < 2_000; i++)
            chart.AddData(0, _start.AddMinutes(i), i % 2 == 0 ? 100 : 200, "");
        _host.Step();
        var wide = _host.Renderer.StripPoints;

        _host.SetScreenSize(270, 480);
        _host.Step();

        Assert.True(_host.Renderer.StripPoints < wide, $"{_host.Renderer.StripPoints} points at half width, {wide} at full");
    }
}
