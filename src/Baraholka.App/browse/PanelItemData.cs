using System.Globalization;
using Baraholka.App.Catalogue;
using Baraholka.App.Core;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Browse;

/// The details of one item as the game's tooltip shows them: category, name in its rank colour,
/// icon, then every info block as titled, coloured rows with a line after each block. Every text
/// comes from the item's document and is shown literally.
public sealed class PanelItemData : Component
{
    public const string TitleDamage = "Падение урона на расстоянии";
    public const string AdditionalStatsKey = "stalker.tooltip.artefact.info.additional_stats";
    public const string FeatureKey = "weapon.tooltip.weapon.info.feature";

    public static readonly Color Green = new(0, 255, 0);
    public static readonly Color Yellow = new(255, 235, 4);

    // Set by the screen builder before the component wakes.
    internal Text _textCatItem = null!;
    internal Text _textNameItem = null!;
    internal ItemIcon _imageIconItem = null!;
    internal LayoutGroup? _group;
    internal Action _windowInfo = static () => { };
    internal Template<SceneObject> _lineTemplate = null!;
    internal SceneObject _contentKeyValue = null!;
    internal Template<ItemKeyValue> _keyValueTemplate = null!;
    internal Template<ItemKeyValue> _textValueTemplate = null!;
    internal LanguageManager _languageManager = new();

    private readonly List<ItemKeyValue> _pool = [];
    private readonly List<SceneObject> _poolLine = [];

    public IReadOnlyList<ItemKeyValue> Rows => _pool;

    public IReadOnlyList<SceneObject> Lines => _poolLine;

    protected override void OnEnable() => CustomEvents.OnSelectDataItem += SelectItem;

    protected override void OnDisable() => CustomEvents.OnSelectDataItem -= SelectItem;

    public void SelectItem(Item item)
    {
        ArgumentNullException.ThrowIfNull(item);
        foreach (var row in _pool)
            row.SceneObject.Destroy();
        _pool.Clear();
        foreach (var line in _poolLine)
            line.Destroy();
        _poolLine.Clear();

        _windowInfo();
        if (item.GetKeyValue(Item.CategoryLineKey)?.value is { } category)
            _textCatItem.Value = Russian(category);
        _textNameItem.Value = item.name?.lines?.ru ?? "";
        _textNameItem.Color = _languageManager.GetColor(item.color);
        _imageIconItem.Picture = item.Icon;

        foreach (var block in item.infoBlocks ?? [])
        {
            switch (block)
            {
                case ElementList list:
                    AddList(list, item);
                    break;
                case ElementDamage damage:
                    AddTittle(TitleDamage);
                    AddValue(string.Format(CultureInfo.InvariantCulture, "Урон до {0} метров", damage.damageDecreaseStart), damage.startDamage.ToString("0", CultureInfo.InvariantCulture));
                    AddValue(string.Format(CultureInfo.InvariantCulture, "От {0} до {1}", damage.damageDecreaseEnd, damage.maxDistance), damage.endDamage.ToString("0", CultureInfo.InvariantCulture));
                    AddLine();
                    break;
                case ElementText text:
                    if (text.title?.lines is not null)
                        AddTittle(text.title.lines.ru ?? "");
                    if (text.text?.lines is not null)
                        AddTittle(text.text.lines.ru ?? "");
                    AddLine();
                    break;
            }
        }

        LayoutRefresh.Group(Loop, _group);
    }

    public ItemKeyValue AddTittle(string text)
    {
        var row = _textValueTemplate.Instantiate(_contentKeyValue);
        _pool.Add(row);
        row.Init(text, "", "");
        return row;
    }

    private void AddList(ElementList list, Item item)
    {
        var elements = list.elements;
        if (elements is not { Length: > 0 })
            return;
        var titleKey = list.title?.lines is not null ? list.title.key : null;
        if (list.title?.lines is { } titleLines)
            AddTittle(titleLines.ru ?? "");

        foreach (var element in elements)
        {
            ItemKeyValue? row = null;
            switch (element)
            {
                case ElementKeyValue keyValue:
                    row = AddValue(Russian(keyValue.key), Russian(keyValue.value));
                    if (keyValue.key?.key == Item.RankLineKey)
                        row.SetColorValue(_languageManager.GetColor(item.color));
                    break;
                case ElementNumeric numeric:
                    row = AddNumeric(numeric.name, numeric.formatted, () => numeric.value.ToString("0.00", CultureInfo.InvariantCulture));
                    break;
                case ElementRange range:
                    AddNumeric(range.name, range.formatted, () => string.Format(CultureInfo.InvariantCulture, "[{0}: {1}]", range.min, range.max));
                    break;
                case ElementText text:
                    var title = AddTittle(Russian(text.text));
                    if (titleKey == FeatureKey)
                        title.SetAllColor(Yellow);
                    else
                        title.SetColorKey(Color.White);
                    break;
            }

            if (row is null)
                continue;
            if (titleKey == AdditionalStatsKey)
                row.SetAllColor(Green);
            else if (titleKey == FeatureKey)
                row.SetAllColor(Yellow);
        }

        AddLine();
    }

    private ItemKeyValue AddNumeric(Name? name, Formatted? formatted, Func<string> plain)
    {
        if (formatted?.value is not { } formattedValue)
            return AddValue(Russian(name), plain());
        var row = AddValue(Russian(name), formattedValue.ru ?? "");
        row.SetColorKey(ParseColor(formatted.nameColor));
        row.SetColorValue(ParseColor(formatted.valueColor));
        return row;
    }

    private ItemKeyValue AddValue(string key, string value)
    {
        var row = _keyValueTemplate.Instantiate(_contentKeyValue);
        _pool.Add(row);
        row.Init(key, value, "");
        row.SetColor(_pool.Count % 2 == 0);
        return row;
    }

    private void AddLine() => _poolLine.Add(_lineTemplate.Instantiate(_contentKeyValue));

    /// A document's colour that cannot be read is the document's fault, not a reason to stop
    /// building the panel: the text shows white and the log says which value was wrong.
    private Color ParseColor(string? hex)
    {
        if (Color.TryParseHex("#" + hex, out var color))
            return color;
        Log.Warning("Color " + hex + " not parse!");
        return Color.White;
    }

    private static string Russian(Name? name) => name?.lines?.ru ?? (name?.lines is null ? name?.text ?? "" : "");
}
