using System.Globalization;
using Baraholka.App.Catalogue;
using Baraholka.App.UI;
using Baraholka.Catalogue;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Auction;

/// One lot in a list: icon, name in its rank or quality colour, amount, the two prices, and a
/// countdown to the lot's end. The lot list is virtual, so a cell is bound again to another lot
/// as it scrolls; it has no layout group, so a text that changes re-lays out nothing but itself.
public sealed class LootCell : Component
{
    /// The height of one row in the lot list.
    public const float Height = 84;

    /// What the cell template hands over before the cell wakes.
    public sealed record Parts(ItemIcon Icon, Text TimeLeft, Text Name, Text CurrentPrice, Text Prices, Text Amount)
    {
        /// The catalogue a lot's item is found in; null: every lot shows only its countdown.
        public ItemManager? Items { get; init; }
    }

    /// Before the start price, shown where the bid has moved away from it.
    public const string TextStart = "старт: ";

    private Parts _parts = null!;


    private DateTime _timeClose;
    private long _shownSecond = long.MaxValue;

    /// The lot shown, null before the first <see cref="SetLoot"/>.
    public ItemAuction? Loot { get; private set; }

    /// The countdown to the lot's end.
    public Text TimeLeftText => _parts.TimeLeft;

    /// The item's name, in its rank or quality colour.
    public Text NameText => _parts.Name;

    public Text AmountText => _parts.Amount;

    /// The current bid and the buy-out price.
    public Text PricesText => _parts.Prices;

    /// The start price, when the bid differs from it; empty otherwise.
    public Text StartPriceText => _parts.CurrentPrice;

    /// Set once, by the cell template, before the cell wakes.
    public void Init(Parts parts) => _parts = parts ?? throw new ArgumentNullException(nameof(parts));

    /// Prices as whole roubles grouped by "," (1,500,000).
    public static string FormatPrice(long price) => HistoryFormats.Number(price);

    public void SetLoot(ItemAuction loot)
    {
        ArgumentNullException.ThrowIfNull(loot);
        Loot = loot;
        _timeClose = UtcInstant.Of(loot.endTime);
        _shownSecond = long.MaxValue;
        Refresh();
        var item = loot.itemId is null ? null : _parts.Items?.GetItem(loot.itemId);
        if (item is null)
        {
            // A lot of an item the catalogue lacks keeps the template's content; its countdown runs.
            _parts.Icon.Picture = null;
            _parts.Name.Value = string.Empty;
            _parts.Amount.Value = string.Empty;
            _parts.Prices.Value = string.Empty;
            return;
        }

        var language = _parts.Items!.Language;
        _parts.Icon.Picture = item.Icon;
        _parts.Amount.Value = string.Format(CultureInfo.InvariantCulture, "x{0}", loot.amount);
        var name = language.Shown(item.name?.lines) ?? string.Empty;
        _parts.Name.Color = language.GetColor(item.color);
        // The bid shown is the lot's current price, the number the «Ставка» sort orders by: with
        // the start price there, a list sorted by bid read as shuffled. The start price stays
        // beside the countdown where a bid has moved it.
        _parts.Prices.Value = "ЦЕНА СТАВКИ: " + FormatPrice(loot.currentPrice) + " ЦЕНА ВЫКУПА: " + FormatPrice(loot.buyoutPrice);
        _parts.CurrentPrice.Value = loot.currentPrice == loot.startPrice ? string.Empty : TextStart + FormatPrice(loot.startPrice);
        if (AdditionalValues.Number(loot.additional, AdditionalValues.Quality) is { } quality)
            _parts.Name.Color = language.GetColorFromId(quality);
        if (AdditionalValues.Text(loot.additional, AdditionalValues.Potential) is { } potential)
            name += string.Format(CultureInfo.InvariantCulture, " +{0}", potential);
        _parts.Name.Value = name;
    }

    protected override void Awake()
    {
        if (_parts is null)
            throw new InvalidOperationException($"{nameof(LootCell)} woke without its parts; its builder calls Init first.");
        if (_parts.Items is { } items)
            items.OnShownLanguageChanged += ItemManagerOnOnShownLanguageChanged;
    }

    protected override void OnDestroy()
    {
        if (_parts?.Items is { } items)
            items.OnShownLanguageChanged -= ItemManagerOnOnShownLanguageChanged;
    }

    // The lot's item in another language: its name is shown again.
    private void ItemManagerOnOnShownLanguageChanged()
    {
        if (Loot is { } loot)
            SetLoot(loot);
    }

    protected override void Update() => Refresh();

    // Every frame on every shown cell: compares one number and makes a string only when the
    // shown second changes, so the frames between two ticks allocate nothing. Measured from the
    // shared second boundary, every cell turns its second in the same frame: one redraw a second
    // however many lots are on screen.
    private void Refresh()
    {
        if (Loot is null)
            return;
        var now = SecondBoundary.Ceiling(Time.UtcNow);
        var second = Countdown.ShownSecond(_timeClose, now);
        if (second == _shownSecond)
            return;
        _shownSecond = second;
        _parts.TimeLeft.Value = Countdown.Format(_timeClose - now);
    }
}
