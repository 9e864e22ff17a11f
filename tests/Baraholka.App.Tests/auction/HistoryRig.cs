using System.Globalization;
using Baraholka.App.Auction;
using Baraholka.Catalogue;
using Baraholka.Catalogue.Records;
using Baraholka.Engine.Hosting;
using Baraholka.Engine.Loop;
using Baraholka.Engine.Platform;

namespace Baraholka.App.Tests.Auction;

/// The history views on a headless host, with a small colour and quality table, fed sales built
/// in the test. Runs in the invariant culture (so the short date reads 03/12/2024 and the decimal
/// separator is ".") and puts the culture back when disposed.
internal sealed class HistoryRig : IDisposable
{
    public const string Language = """
        {
          "_colors": [{"key":"DEFAULT","color":"#B0B4BA"},{"key":"RANK_NEWBIE","color":"#6CCB5F"},{"key":"RANK_STALKER","color":"#4DA3FF"},
                      {"key":"RANK_VETERAN","color":"#B36BFF"},{"key":"RANK_MASTER","color":"#FF5A5A"},{"key":"RANK_LEGEND","color":"#FFC233"}],
          "_qulityName": ["Обычный","Необычный","Особый","Редкий","Исключительный","Легендарный"]
        }
        """;

    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the caller's culture and
    /// not the invariant one set there.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    /// <paramref name="culture"/> is the machine's culture the views run under (invariant when empty).
    public HistoryRig(DateTime? utcNow = null, string language = Language, string culture = "")
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        Host = new HeadlessHost(540, 960, Log);
        if (utcNow is { } now)
            Host.Clock.SetUtcNow(now);
        Languages = LanguageManager.Parse(language);
        var canvas = Host.CreateCanvas().SceneObject;
        var summary = new Engine.Scene.SceneObject("LotWindow", canvas);
        summary.Transform.Stretch(0, 0, 0, 700);
        Views = HistoryScreen.Build(summary, canvas, Languages);
        Host.Step();
    }

    public MemoryLog Log { get; } = new();

    public HeadlessHost Host { get; }

    public LanguageManager Languages { get; }

    public HistoryViews Views { get; }

    public HistoryChart Chart => Views.Chart;

    public ShowHistory Summary => Views.Summary;

    public static Item Item(string category = "weapon/pistol", string name = "Пистолет", string color = "RANK_STALKER") =>
        new() { id = "item-1", category = category, color = color, name = new ItemDataName { lines = new Lines { ru = name, en = "x" } } };

    /// <summary>
    /// A qlt or ptn left null gives no key at all in additional, whereas 0 is written like any
    /// other number.
    /// </summary>
    public static PriceItemAuction Sale(long price, DateTime time, int amount = 1, int? qlt = null, int? ptn = null)
    {
        var sale = new PriceItemAuction { price = price, time = time, amount = amount, additional = [] };
        if (qlt is { } q)
            sale.additional["qlt"] = System.Text.Json.JsonSerializer.SerializeToElement(q);
        if (ptn is { } p)
            sale.additional["ptn"] = System.Text.Json.JsonSerializer.SerializeToElement(p);
        return sale;
    }

    /// <summary>
    /// Noon is the default hour, so Day(12, 9) is an earlier moment on the same UTC day as Day(12).
    /// </summary>
    public static DateTime Day(int day, int hour = 12) => new(2024, 3, day, hour, 0, 0, DateTimeKind.Utc);

    /// Opens the chart window and shows the history, as a finished load does.
    public void Show(Item item, int total, params PriceItemAuction[] sales)
    {
        Chart.OpenWindow();
        Chart.StartLoad();
        Chart.CompleteLoad();
        Chart.ShowHistoryData(new HistoryAuction { total = total, prices = [.. sales] }, item);
        Host.StepSeconds(0.5f);
    }

    /// <summary>
    /// Single throws unless exactly one button carries this quality, so a missing button fails the
    /// test here.
    /// </summary>
    public void ClickQuality(int quality)
    {
        Host.Click(Chart.Buttons.Single(b => b.Qlt == quality).SceneObject);
        Host.Step();
    }

    public string[] Figures() =>
    [
        Summary.TotalCountText.Value, Summary.AveragePriceText.Value, Summary.EarlierDayText.Value, Summary.LaterDayText.Value, Summary.GrowthText.Value,
    ];

    public void Dispose() => CultureInfo.CurrentCulture = _culture;
}
