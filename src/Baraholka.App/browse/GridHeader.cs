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

    /// What the list's builder hands over before the header wakes: the line it writes, the
    /// list's controller that says what the grid shows, and the names of the categories.
    public sealed record Parts(Text Text, InventoryManager Inventory, LanguageManager Language, TypeSelectCategory List);

    private Parts _parts = null!;            // set once, by Init, before Awake
    private int _shownFill = -1;

    /// A category key's name as the tree shows it, the top category first.
    public static string NameOf(LanguageManager language, string key)
    {
        ArgumentNullException.ThrowIfNull(language);
        ArgumentNullException.ThrowIfNull(key);
        var cut = key.IndexOf('/', StringComparison.Ordinal);
        return cut < 0 ? language.GetRU(key) : language.GetRU(key[..cut]) + Separator + DropBox.TreeName(language, key);
    }

    public void Init(Parts parts) => _parts = parts ?? throw new ArgumentNullException(nameof(parts));

    protected override void Awake()
    {
        if (_parts is null)
            throw new InvalidOperationException($"{nameof(GridHeader)} woke without its parts; its builder calls Init first.");
    }

    protected override void OnEnable() => _shownFill = -1;

    protected override void Update()
    {
        var (inventory, list, text) = (_parts.Inventory, _parts.List, _parts.Text);
        var fill = inventory.FillCount(list);
        if (fill == _shownFill)
            return;
        _shownFill = fill;
        var title = inventory.IsWide(list) ? TextWholeList
            : inventory.ShownCategory(list) is { } key ? NameOf(_parts.Language, key)
            : "";
        text.Value = title;
        text.SceneObject.SetActive(title.Length > 0);
    }
}
