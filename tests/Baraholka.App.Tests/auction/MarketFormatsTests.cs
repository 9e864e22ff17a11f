using Baraholka.App.Auction;
using static Baraholka.App.Tests.Auction.HistoryRig;

namespace Baraholka.App.Tests.Auction;

/// The market views write every figure in the money form and every date as its UTC day in the
/// interface's form, whatever culture the machine runs: a decimal comma or a month-first date
/// beside `1,500,000 RUB` would contradict the figures around it.
public sealed class MarketFormatsTests
{
    [Theory]
    [InlineData("")]
    [InlineData("de-DE")]
    [InlineData("ru-RU")]
    [InlineData("en-US")]
    [InlineData("fr-FR")]
    public void Summary_and_chart_read_the_same_under_any_machine_culture(string culture)
    {
        using var rig = new HistoryRig(utcNow: Day(20), culture: culture);

        rig.Show(Item(name: "X"), 1234, Sale(26_800, Day(12, 18)), Sale(27_000, Day(11, 9)));

        var figures = rig.Figures();
        Assert.Equal("Сред. Цена 11.03.2024: 27,000 RUB", figures[2]);
        Assert.Equal("Сред. Цена 12.03.2024: 26,800 RUB", figures[3]);
        Assert.Equal("Прирост: -0.74%", figures[4]);
        Assert.Equal("11.03.2024 09:00 \n 27,000 RUB X x1", rig.Chart.Line.Series[0].Points[0].Text);
        Assert.Equal(["11.03.2024 09:00", "12.03.2024 18:00"], rig.Chart.Line.XLabels);
    }

    [Theory]
    [InlineData(0.7407, "0.74")]
    [InlineData(25, "25")]
    [InlineData(1234.5, "1234.5")]
    public void A_percentage_has_at_most_two_decimals_and_a_decimal_point(double value, string text)
    {
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Assert.Equal(text, HistoryFormats.Percent(value));
            Assert.Equal("427.1", HistoryFormats.OneDecimal(427.1));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = previous;
        }
    }
}
