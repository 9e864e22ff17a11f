using Baraholka.App.Auction;
using static Baraholka.App.Tests.Auction.HistoryRig;

namespace Baraholka.App.Tests.Auction;

public sealed class HistorySummaryTests
{
    public static TheoryData<PriceItemAuction[], int, string[]> Cases => new()
    {
        // Newest first: two sales on the 12th, two on the 11th, one on the 3rd counted only overall.
        {
            [Sale(200, Day(12)), Sale(300, Day(12, 9)), Sale(100, Day(11)), Sale(300, Day(11, 8)), Sale(1000, Day(3))], 20,
            ["Всего продано: 40 (за всё время)", "Средняя цена: 380 RUB (последние 5 продаж)", "Сред. Цена 11.03.2024: 200 RUB", "Сред. Цена 12.03.2024: 250 RUB", "Прирост: +25%"]
        },
        {
            [Sale(200, Day(12)), Sale(250, Day(11))], 20,
            ["Всего продано: 40 (за всё время)", "Средняя цена: 225 RUB (последние 2 продаж)", "Сред. Цена 11.03.2024: 250 RUB", "Сред. Цена 12.03.2024: 200 RUB", "Прирост: -20%"]
        },
        {
            [Sale(300, Day(12)), Sale(300, Day(11))], 20,
            ["Всего продано: 40 (за всё время)", "Средняя цена: 300 RUB (последние 2 продаж)", "Сред. Цена 11.03.2024: 300 RUB", "Сред. Цена 12.03.2024: 300 RUB", "Прирост: 0%"]
        },
        // Every sale on the device's own day: both rows are that day.
        {
            [Sale(100, Day(12)), Sale(300, Day(12, 6))], 12,
            ["Всего продано: 40 (за всё время)", "Средняя цена: 200 RUB (последние 2 продаж)", "Сред. Цена 12.03.2024: 200 RUB", "Сред. Цена 12.03.2024: 200 RUB", "Прирост: 0%"]
        },
        // Every sale on one day and the device on another: the earlier day has nothing to compare.
        {
            [Sale(100, Day(12)), Sale(300, Day(12, 6))], 20,
            ["Всего продано: 40 (за всё время)", "Средняя цена: 200 RUB (последние 2 продаж)", "Сред. Цена 20.03.2024: 0 RUB", "Сред. Цена 12.03.2024: 200 RUB", "Прирост: —"]
        },
        // Prices past the 32-bit range, and sums far past it.
        {
            [Sale(3_000_000_000, Day(12)), Sale(3_000_000_000, Day(12, 6)), Sale(2_500_000_000, Day(11))], 20,
            ["Всего продано: 40 (за всё время)", "Средняя цена: 2,833,333,333 RUB (последние 3 продаж)", "Сред. Цена 11.03.2024: 2,500,000,000 RUB", "Сред. Цена 12.03.2024: 3,000,000,000 RUB", "Прирост: +20%"]
        },
        {
            [Sale(1_234_567, Day(12)), Sale(1_234_567, Day(11))], 20,
            ["Всего продано: 40 (за всё время)", "Средняя цена: 1,234,567 RUB (последние 2 продаж)", "Сред. Цена 11.03.2024: 1,234,567 RUB", "Сред. Цена 12.03.2024: 1,234,567 RUB", "Прирост: 0%"]
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Summary_shows_the_count_the_averages_of_the_last_two_trading_days_and_the_growth(PriceItemAuction[] sales, int deviceDay, string[] figures)
    {
        using var rig = new HistoryRig(utcNow: Day(deviceDay));

        rig.Show(Item(), 40, sales);

        Assert.Equal(figures, rig.Figures());
        // The growth text is looked for in the rendered frame too, since a label may hold a value
        // without being drawn.
        Assert.True(rig.Host.Shows(figures[4]), rig.Host.Renderer.FrameText);
    }

    [Theory]
    [InlineData(250, 200, 5, "Прирост: -20%")]
    [InlineData(200, 250, 5, "Прирост: +25%")]
    [InlineData(0, 250, 0, "Прирост: —")]
    [InlineData(0, 250, 3, "Прирост: —")]
    [InlineData(0, 0, 0, "Прирост: —")]
    public void Growth_never_shows_an_infinite_or_undefined_percentage(long earlier, long later, int earlierCount, string text)
    {
        // No rig is made here, so the test sets the culture itself, and the finally block restores
        // it even when the assertion throws.
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        try
        {
            Assert.Equal(text, ShowHistory.Growth(earlier, later, earlierCount));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void The_next_item_s_history_load_hides_the_previous_figures_until_its_own_are_worked_out()
    {
        using var rig = new HistoryRig(utcNow: Day(20));
        rig.Show(Item(name: "Первый"), 40, Sale(200, Day(12)), Sale(250, Day(11)));
        Assert.True(rig.Host.Shows("Средняя цена: 225 RUB (последние 2 продаж)"));

        rig.Chart.StartLoad();
        rig.Host.Step();
        Assert.True(rig.Summary.IsLoading);
        Assert.False(rig.Host.Shows("Средняя цена"));

        // The pages are in but not yet worked out: still nothing of the first item.
        rig.Chart.CompleteLoad();
        rig.Host.Step();
        Assert.False(rig.Summary.IsLoading);
        Assert.False(rig.Host.Shows("Средняя цена"));

        rig.Show(Item(name: "Второй"), 7, Sale(900, Day(12)));
        Assert.True(rig.Host.Shows("Средняя цена: 900 RUB (последние 1 продаж)"));
    }

    [Fact]
    public void Loading_hides_the_figures_and_a_failed_load_says_so_instead_of_an_old_item_s_figures()
    {
        using var rig = new HistoryRig(utcNow: Day(20));
        rig.Show(Item(), 40, Sale(200, Day(12)), Sale(250, Day(11)));

        rig.Summary.StartLoad();
        rig.Host.Step();
        Assert.False(rig.Host.Shows("Средняя цена"));
        Assert.True(rig.Summary.IsLoading);

        rig.Chart.StartLoad();
        rig.Chart.FailLoad();
        rig.Host.Step();
        Assert.False(rig.Summary.IsLoading);
        Assert.False(rig.Chart.IsLoading);
        Assert.False(rig.Host.Shows("Средняя цена"));
        Assert.Equal(2, rig.Host.Renderer.Texts.Count(t => t.Text == "Не удалось загрузить историю"));
        Assert.Empty(rig.Chart.Line.Series[0].Points);
    }
}
