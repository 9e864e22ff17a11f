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

    // Set by the screen builder before the component wakes.
    internal ItemIcon _iconItem = null!;
    internal Text _textTimeLoot = null!;
    internal Text _textNameItem = null!;
    internal Text _textCurrentItem = null!;
    internal Text _textBuyItem = null!;
    internal Text _textAmount = null!;
    internal ItemManager? _itemManager;

    private static readonly NumberFormatInfo _nfi = MakeNumberFormat();

    private DateTime _timeClose;
    private long _shownSecond = long.MaxValue;

    /// The lot shown, null before the first <see cref="SetLoot"/>.
    public ItemAuction? Loot { get; private set; }

    /// Prices as whole roubles grouped by "," (1,500,000).
    public static string FormatPrice(long price) => price.ToString("N", _nfi);

    public void SetLoot(ItemAuction loot)
    {
        ArgumentNullException.ThrowIfNull(loot);
        Loot = loot;
        _timeClose = loot.endTime;
        _shownSecond = long.MaxValue;
        Refresh();
        var item = loot.itemId is null ? null : _itemManager?.GetItem(loot.itemId);
        if (item is null)
        {
            // A lot of an item the catalogue lacks keeps the template's content; its countdown runs.
            _iconItem.Picture = null;
            _textNameItem.Value = string.Empty;
            _textAmount.Value = string.Empty;
            _textBuyItem.Value = string.Empty;
            return;
        }

        var language = _itemManager!.Language;
        _iconItem.Picture = item.Icon;
        _textAmount.Value = string.Format(CultureInfo.InvariantCulture, "x{0}", loot.amount);
        var name = item.name?.lines?.ru ?? string.Empty;
        _textNameItem.Color = language.GetColor(item.color);
        _textCurrentItem.Value = string.Empty;
        _textBuyItem.Value = "ЦЕНА СТАВКИ: " + FormatPrice(loot.startPrice) + " ЦЕНА ВЫКУПА: " + FormatPrice(loot.buyoutPrice);
        if (AdditionalValues.Number(loot.additional, AdditionalValues.Quality) is { } quality)
            _textNameItem.Color = language.GetColorFromId(quality);
        if (AdditionalValues.Text(loot.additional, AdditionalValues.Potential) is { } potential)
            name += string.Format(CultureInfo.InvariantCulture, " +{0}", potential);
        _textNameItem.Value = name;
    }

    protected override void Update() => Refresh();

    // Every frame on every shown cell: compares one number and makes a string only when the
    // shown second changes, so the frames between two ticks allocate nothing.
    private void Refresh()
    {
        if (Loot is null)
            return;
        var now = Time.UtcNow;
        var second = Countdown.ShownSecond(_timeClose, now);
        if (second == _shownSecond)
            return;
        _shownSecond = second;
        _textTimeLoot.Value = Countdown.Format(_timeClose - now);
    }

    private static NumberFormatInfo MakeNumberFormat()
    {
        var nfi = (NumberFormatInfo)CultureInfo.GetCultureInfo("en-US").NumberFormat.Clone();
        nfi.NumberGroupSeparator = ",";
        nfi.NumberDecimalDigits = 0;
        return NumberFormatInfo.ReadOnly(nfi);
    }
}
