using Baraholka.App.Auction;
using Baraholka.App.Auction.Insight;
using Baraholka.Market;

namespace Baraholka.App.Tests.Auction.Insight;

public sealed class InsightFiguresTests
{
    private static readonly DateTime Now = new(2024, 3, 12, 10, 0, 0, DateTimeKind.Utc);

    // Worked by hand: quartile rank h = (n - 1) * q / 4, the price at floor(h) plus the fraction of
    // the step to the next, rounded down; fences at 1.5 IQR beyond the quartiles.
    [Theory]
    [InlineData(new long[] { 300, 100, 500, 200, 400 }, 300, 200, 400, 300, 0)]
    [InlineData(new long[] { 100, 201 }, 150, 125, 175, 150, 0)]
    [InlineData(new long[] { 100, 200, 300, 401 }, 250, 175, 325, 250, 0)]
    [InlineData(new long[] { 500, 500, 500 }, 500, 500, 500, 500, 0)]
    [InlineData(new long[] { 700 }, 700, 700, 700, 700, 0)]
    [InlineData(new long[] { 100, 110, 120, 130, 140, 10_000 }, 125, 112, 137, 120, 1)]
    [InlineData(new long[] { 1, 100, 100, 100, 100 }, 100, 100, 100, 100, 1)]
    [InlineData(new long[] { 3_000_000_000_001, 3_000_000_000_000 }, 3_000_000_000_000, 3_000_000_000_000, 3_000_000_000_000, 3_000_000_000_000, 0)]
    public void Price_figures_match_the_hand_worked_table(long[] prices, long median, long low, long high, long mean, int cut)
    {
        var figures = PriceFigures.Of([.. prices]);

        // For 100, 110, 120, 130, 140 and 10,000 the quartiles are 112.5 and 137.5, so the upper
        // fence is 137.5 + 1.5 * 25 = 175 and 10,000 is cut. Only the mean leaves it out, 600 / 5
        // = 120; count and median still take in all six.
        Assert.Equal(new PriceFigures(prices.Length, median, low, high, mean, cut), figures);
    }

    [Fact]
    public void No_prices_give_no_figures()
    {
        Assert.Null(PriceFigures.Of([]));
        var row = InsightFigures.Row([], null, Now, null);
        // The volumes are null here, not zero, because there are no sales at all.
        Assert.Equal(new QualityFigures(null, null, null, null, null), row);
    }

    [Fact]
    public void A_lot_of_no_pieces_counts_per_lot_but_not_per_piece_nor_in_the_volume()
    {
        var row = InsightFigures.Row(
            [Sale(1000, Now.AddHours(-1), amount: 0), Sale(1000, Now.AddDays(-2), amount: 2), Sale(900, Now.AddDays(-3), amount: 3)],
            null,
            Now,
            null);

        Assert.Equal(3, row.PerLot!.Value.Count);
        Assert.Equal(1000, row.PerLot.Value.Median);
        // Per piece the prices are 1000 / 2 = 500 and 900 / 3 = 300, hence a median of 400; the
        // lot with amount 0 has no price per piece and is left out.
        Assert.Equal(new PriceFigures(2, 400, 350, 450, 400, 0), row.PerUnit);
        Assert.Equal(5 / 7d, row.VolumeWeek);
        Assert.Equal(5 / 30d, row.VolumeMonth);
    }

    [Fact]
    public void An_artefact_has_a_row_per_quality_and_a_sale_without_one_counts_as_the_lowest()
    {
        PriceItemAuction[] sales =
        [
            Sale(100, Now.AddHours(-1), qlt: 0), Sale(200, Now.AddHours(-2), qlt: 0), Sale(300, Now.AddHours(-3)),
            Sale(5000, Now.AddHours(-4), qlt: 2),
        ];

        var rows = InsightFigures.Rows(sales, artefact: true, Now, null);
        var other = InsightFigures.Rows(sales, artefact: false, Now, null);

        Assert.Equal([0, 2], rows.Select(r => r.Quality));
        Assert.Equal(new PriceFigures(3, 200, 150, 250, 200, 0), rows[0].PerLot);
        Assert.Equal(new PriceFigures(1, 5000, 5000, 5000, 5000, 0), rows[1].PerLot);
        // Pooled, the upper quartile is 300 + 0.25 * 4700 = 1475 and the fence 1475 + 1.5 * 1300 =
        // 3425, so 5000 is cut and the mean is 600 / 3 = 200.
        Assert.Equal(new PriceFigures(4, 250, 175, 1475, 200, 1), Assert.Single(other).PerLot);
    }

    [Fact]
    public void The_range_bounds_the_prices_but_the_volumes_always_look_back_a_week_and_a_month()
    {
        PriceItemAuction[] sales =
        [
            Sale(100, Now.AddHours(-1), amount: 1), Sale(200, Now.AddDays(-3), amount: 7),
            Sale(300, Now.AddDays(-20), amount: 23), Sale(400, Now.AddDays(-40), amount: 100),
            Sale(999, Now.AddSeconds(1), amount: 50),
        ];

        var day = InsightFigures.Row(sales, null, Now, Now.AddHours(-24));
        var none = InsightFigures.Row(sales, null, Now, Now.AddMinutes(-30));

        Assert.Equal(new PriceFigures(1, 100, 100, 100, 100, 0), day.PerLot);
        // The week holds 1 + 7 pieces and the month 1 + 7 + 23, whatever the range; the sale 40
        // days old and the one a second after Now are left out.
        Assert.Equal(8 / 7d, day.VolumeWeek);
        Assert.Equal(31 / 30d, day.VolumeMonth);
        Assert.Null(none.PerLot);
        Assert.Null(none.PerUnit);
        Assert.NotNull(none.VolumeWeek);
    }

    [Fact]
    public void Daily_buckets_split_at_utc_midnight_and_keep_days_without_sales()
    {
        var from = new DateTime(2024, 3, 9, 10, 0, 0, DateTimeKind.Utc);
        PriceItemAuction[] sales =
        [
            Sale(1, new DateTime(2024, 3, 9, 9, 59, 59, DateTimeKind.Utc), amount: 1000),
            Sale(100, new DateTime(2024, 3, 9, 23, 59, 59, DateTimeKind.Utc), amount: 1),
            Sale(300, new DateTime(2024, 3, 9, 12, 0, 0, DateTimeKind.Utc), amount: 2),
            Sale(500, new DateTime(2024, 3, 11, 0, 0, 0, DateTimeKind.Utc), amount: 4),
            // Read with an offset into local time: still the 11th in UTC.
            Sale(700, new DateTime(2024, 3, 11, 23, 30, 0, DateTimeKind.Utc).ToLocalTime(), amount: 8),
            Sale(900, Now, amount: 16),
            Sale(2, Now.AddSeconds(1), amount: 1000),
        ];

        // Both ends are exact times: the sale a second before from and the one a second after Now
        // drop out, while the one at Now counts. Apart from the two 1000s the amounts are powers
        // of two, so a sum tells which sales it holds: 12 is 4 + 8. The 10th, without sales, keeps
        // a bucket with 0 pieces and null figures.
        var buckets = InsightFigures.Daily(sales, null, from, Now);

        Assert.Equal([9, 10, 11, 12], buckets.Select(b => b.Day.Day));
        Assert.All(buckets, b => Assert.Equal(DateTimeKind.Utc, b.Day.Kind));
        Assert.Equal([3L, 0, 12, 16], buckets.Select(b => b.Pieces));
        Assert.Equal([200L, null, 600, 900], buckets.Select(b => b.Figures?.Median));
        Assert.Equal([2, 0, 2, 1], buckets.Select(b => b.Figures?.Count ?? 0));
    }

    [Fact]
    public void Daily_buckets_of_one_quality_leave_the_others_out()
    {
        PriceItemAuction[] sales = [Sale(100, Now.AddHours(-1), qlt: 1), Sale(300, Now.AddHours(-2)), Sale(500, Now.AddHours(-3), qlt: 0)];

        var buckets = InsightFigures.Daily(sales, 0, Now.AddHours(-5), Now);

        // The sale without a quality counts as 0, so 300 and 500 give 400.
        Assert.Equal(400, Assert.Single(buckets).Figures!.Value.Median);
    }

    internal static PriceItemAuction Sale(long price, DateTime time, int amount = 1, int? qlt = null, int? ptn = null) =>
        HistoryRig.Sale(price, time, amount, qlt, ptn);
}
