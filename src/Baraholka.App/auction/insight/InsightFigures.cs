using Baraholka.Market;

namespace Baraholka.App.Auction.Insight;

/// Works the robust figures and the daily buckets out of a list of sales. A sale's quality is its
/// "qlt", 0 when it has none (as the chart's quality buttons take it); only artefacts are told
/// apart by quality.
public static class InsightFigures
{
    public const int WeekDays = 7;
    public const int MonthDays = 30;

    /// One row per quality that occurs among <paramref name="sales"/> (in quality order) for an
    /// artefact, else one row without a quality. The price figures take the sales from
    /// <paramref name="from"/> (null: every sale) up to <paramref name="now"/>; the volumes always
    /// take the last 7 and 30 days before <paramref name="now"/>.
    public static List<QualityFigures> Rows(IReadOnlyList<PriceItemAuction> sales, bool artefact, DateTime now, DateTime? from)
    {
        ArgumentNullException.ThrowIfNull(sales);
        var rows = new List<QualityFigures>();
        if (!artefact)
        {
            rows.Add(Row(sales, null, now, from));
            return rows;
        }

        // A quality is read through its text form: read each sale's once, not once per row.
        var qualityOf = new int[sales.Count];
        var qualities = new SortedSet<int>();
        for (var i = 0; i < sales.Count; i++)
            qualities.Add(qualityOf[i] = QualityOf(sales[i]));
        foreach (var quality in qualities)
            rows.Add(Row(sales, quality, now, from, qualityOf));
        return rows;
    }

    /// The figures of the sales of <paramref name="quality"/> (null: every sale).
    public static QualityFigures Row(IReadOnlyList<PriceItemAuction> sales, int? quality, DateTime now, DateTime? from) =>
        Row(sales, quality, now, from, null);

    private static QualityFigures Row(IReadOnlyList<PriceItemAuction> sales, int? quality, DateTime now, DateTime? from, int[]? qualityOf)
    {
        ArgumentNullException.ThrowIfNull(sales);
        var perLot = new List<long>();
        var perUnit = new List<long>();
        long week = 0, month = 0;
        var weekSales = 0;
        var monthSales = 0;
        var loaded = 0;
        var singlePieces = true;
        var weekFrom = now.AddDays(-WeekDays);
        var monthFrom = now.AddDays(-MonthDays);
        for (var i = 0; i < sales.Count; i++)
        {
            var sale = sales[i];
            if (quality is { } q && (qualityOf?[i] ?? QualityOf(sale)) != q)
                continue;
            var time = UtcInstant.Of(sale.time);
            if (time > now)
                continue;
            // A lot of no pieces (or a negative count from a broken reply) has no price per piece
            // and adds nothing to the volume; its price per lot still counts.
            var pieces = Math.Max(0, sale.amount);
            loaded++;
            if (time >= weekFrom)
            {
                week += pieces;
                weekSales++;
            }

            if (time >= monthFrom)
            {
                month += pieces;
                monthSales++;
            }

            if (from is { } start && time < start)
                continue;
            perLot.Add(sale.price);
            singlePieces &= sale.amount == 1;
            if (PerPiece.Of(sale.price, sale.amount) is { } piece)
                perUnit.Add(piece);
        }

        return new QualityFigures(
            quality,
            PriceFigures.Of(perLot),
            PriceFigures.Of(perUnit),
            weekSales > 0 ? week / (double)WeekDays : null,
            monthSales > 0 ? month / (double)MonthDays : null,
            loaded,
            perLot.Count > 0 && singlePieces);
    }

    /// One bucket per UTC day from the day of <paramref name="from"/> to the day of
    /// <paramref name="now"/>, both included, days without sales among them; a sale counts from
    /// <paramref name="from"/> on and only up to <paramref name="now"/>.
    public static List<DayBucket> Daily(IReadOnlyList<PriceItemAuction> sales, int? quality, DateTime from, DateTime now)
    {
        ArgumentNullException.ThrowIfNull(sales);
        from = UtcInstant.Of(from);
        now = UtcInstant.Of(now);
        var first = from.Date;
        var days = Math.Max(0, (int)(now.Date - first).TotalDays) + 1;
        var prices = new List<long>[days];
        var pieces = new long[days];
        foreach (var sale in sales)
        {
            if (quality is { } q && QualityOf(sale) != q)
                continue;
            var time = UtcInstant.Of(sale.time);
            if (time < from || time > now)
                continue;
            var day = (int)(time.Date - first).TotalDays;
            (prices[day] ??= []).Add(sale.price);
            pieces[day] += Math.Max(0, sale.amount);
        }

        var buckets = new List<DayBucket>(days);
        for (var d = 0; d < days; d++)
            buckets.Add(new DayBucket(DateTime.SpecifyKind(first.AddDays(d), DateTimeKind.Utc), prices[d] is { } p ? PriceFigures.Of(p) : null, pieces[d]));
        return buckets;
    }

    public static int QualityOf(PriceItemAuction sale)
    {
        ArgumentNullException.ThrowIfNull(sale);
        return AdditionalValues.QualityOf(sale.additional) ?? 0;
    }
}
