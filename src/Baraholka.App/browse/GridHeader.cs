using Baraholka.App.Core;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Browse;

/// The line above an item grid that names what the grid shows: the picked category as the tree
/// names it ("Оружие › Пистолеты"), or the whole list while a search looks through every item.
public sealed class GridHeader : Component
{
    public const string TextWholeList = "Все категории";
    public const string Separator = " › ";

    // Set by the screen builder before the component wakes.
    internal Text _text = null!;
    internal InventoryManager _inventory = null!;
    internal LanguageManager _languageManager = null!;
    internal TypeSelectCategory _list;

    private int _shownFill = -1;

    /// A category key's name as the tree shows it, the top category first.
    public static string NameOf(LanguageManager language, string key)
    {
        ArgumentNullException.ThrowIfNull(language);
        ArgumentNullException.ThrowIfNull(key);
        var cut = key.IndexOf('/', StringComparison.Ordinal);
        return cut < 0 ? language.GetRU(key) : language.GetRU(key[..cut]) + Separator + DropBox.TreeName(language, key);
    }

    protected override void OnEnable() => _shownFill = -1;

    protected override void Update()
    {
        var fill = _inventory.FillCount(_list);
        if (fill == _shownFill)
            return;
        _shownFill = fill;
        var title = _inventory.IsWide(_list) ? TextWholeList
            : _inventory.ShownCategory(_list) is { } key ? NameOf(_languageManager, key)
            : "";
        _text.Value = title;
        _text.SceneObject.SetActive(title.Length > 0);
    }
}
