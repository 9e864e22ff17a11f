using System.Globalization;
using Baraholka.App.Auction;
using Baraholka.App.Catalogue;
using Baraholka.App.UI;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;
using Baraholka.Protocol;

namespace Baraholka.App.Deals;

/// One deal in the list: icon, the name in its quality's colour, how far under the median it is,
/// the price per piece against the median, the pieces, the countdown to the lot's end and how old
/// the median is. The list is virtual, so a cell is bound again to another deal as it scrolls;
/// both ticking texts turn on the shared second, so a page at rest redraws once a second.
public sealed class DealCell : Component
{
    public const float Height = 84;

    /// What the cell template hands over before the cell wakes.
    public sealed record Parts(ItemIcon Icon, Text Name, Text Percent, Text Prices, Text Amount, Text TimeLeft, Text Age)
    {
        public ItemManager? Items { get; init; }

        /// Called with the deal shown when the cell is clicked.
        public Action<Deal>? OnOpen { get; init; }
    }

    private Parts _parts = null!;
    private long _shownSecond = long.MaxValue;
    private long _shownAge = long.MinValue;

    public Deal? Deal { get; private set; }

    public Text NameText => _parts.Name;

    public Text PercentText => _parts.Percent;

    public Text PricesText => _parts.Prices;

    public Text AmountText => _parts.Amount;

    public Text TimeLeftText => _parts.TimeLeft;

    public Text AgeText => _parts.Age;

    /// Set once, by the cell template, before the cell wakes.
    public void Init(Parts parts) => _parts = parts ?? throw new ArgumentNullException(nameof(parts));

    /// «−N %»: how far under its median the price per piece is.
    public static string FormatPercent(long percent) =>
        string.Format(CultureInfo.InvariantCulture, "−{0} %", Math.Max(0, 100 - percent));

    /// How old a median is: seconds, then minutes, then hours.
    public static string FormatAge(TimeSpan age)
    {
        if (age < TimeSpan.Zero)
            age = TimeSpan.Zero;
        return age.TotalSeconds < 60 ? string.Format(CultureInfo.InvariantCulture, "медиана {0} с назад", (int)age.TotalSeconds)
            : age.TotalMinutes < 60 ? string.Format(CultureInfo.InvariantCulture, "медиана {0} мин назад", (int)age.TotalMinutes)
            : string.Format(CultureInfo.InvariantCulture, "медиана {0} ч назад", (int)age.TotalHours);
    }

    public void SetDeal(Deal deal)
    {
        ArgumentNullException.ThrowIfNull(deal);
        Deal = deal;
        _shownSecond = long.MaxValue;
        _shownAge = long.MinValue;
        _parts.Percent.Value = FormatPercent(deal.Percent);
        _parts.Prices.Value = string.Format(CultureInfo.InvariantCulture, "за шт.: {0}   медиана: {1}", LootCell.FormatPrice(deal.PricePerPiece), LootCell.FormatPrice(deal.MedianPerPiece));
        _parts.Amount.Value = string.Format(CultureInfo.InvariantCulture, "x{0}", deal.Amount);
        var item = _parts.Items?.GetItem(deal.ItemId);
        if (item is null)
        {
            // An item the catalogue lacks (another edition's, a new one): its id stands for its
            // name, so the deal still reads.
            _parts.Icon.Picture = null;
            _parts.Name.Value = deal.ItemId;
            _parts.Name.Color = Theme.TextPrimary;
        }
        else
        {
            var language = _parts.Items!.Language;
            _parts.Icon.Picture = item.Icon;
            _parts.Name.Value = item.name?.lines?.ru ?? deal.ItemId;
            _parts.Name.Color = item.TopCategory == "artefact" ? language.GetColorFromId(deal.Quality) : language.GetColor(item.color);
        }

        Refresh();
    }

    public void Open()
    {
        if (Deal is { } deal)
            _parts.OnOpen?.Invoke(deal);
    }

    protected override void Awake()
    {
        if (_parts is null)
            throw new InvalidOperationException($"{nameof(DealCell)} woke without its parts; its builder calls Init first.");
    }

    protected override void Update() => Refresh();

    // Compares two numbers a frame and makes a string only when a shown figure changes.
    private void Refresh()
    {
        if (Deal is not { } deal)
            return;
        var now = SecondBoundary.Ceiling(Time.UtcNow);
        var second = Countdown.ShownSecond(deal.EndTime, now);
        if (second != _shownSecond)
        {
            _shownSecond = second;
            _parts.TimeLeft.Value = Countdown.Format(deal.EndTime - now);
        }

        var age = now - deal.SeenAt;
        var ageStep = age.TotalSeconds < 60 ? (long)age.TotalSeconds : age.TotalMinutes < 60 ? 100 + (long)age.TotalMinutes : 1000 + (long)age.TotalHours;
        if (ageStep != _shownAge)
        {
            _shownAge = ageStep;
            _parts.Age.Value = FormatAge(age);
        }
    }
}
