using System.Globalization;
using Baraholka.App.Core;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Browse;

/// A sentence in an item grid that has no cells: before any pick it asks for a category, after a
/// pick it says the category has nothing to show, and after a search that found nothing it says
/// so with the searched text, so an empty grid never looks broken.
public sealed class GridHint : Component
{
    public const string TextPickCategory = "Выберите категорию, чтобы увидеть предметы.";
    public const string TextNothingFound = "Предметов нет.";

    /// The sentence of a search without results; the text is shown literally (the label has no markup).
    public const string TextSearchNothing = "Ничего не найдено: «{0}»";

    /// What the list's builder hands over before the hint wakes: the grid it speaks for, the
    /// label it writes, and the list's controller that says what the grid was filled with.
    public sealed record Parts(VirtualGrid<CellItem> Grid, Text Message, TypeSelectCategory List, InventoryManager Inventory);

    private Parts _parts = null!;            // set once, by Init, before Awake
    private int _shownCells = -1;
    private int _shownFill = -1;

    public static string SearchNothing(string search) => string.Format(CultureInfo.InvariantCulture, TextSearchNothing, search);

    public void Init(Parts parts) => _parts = parts ?? throw new ArgumentNullException(nameof(parts));

    protected override void Awake()
    {
        if (_parts is null)
            throw new InvalidOperationException($"{nameof(GridHint)} woke without its parts; its builder calls Init first.");
    }

    protected override void OnEnable() => _shownFill = -1;

    protected override void Update()
    {
        // Reading the grid's count and the fill counter follows every way the grid changes
        // (category picks, search, hidden-item edits) without each of them telling us.
        var (inventory, list, message) = (_parts.Inventory, _parts.List, _parts.Message);
        var cells = _parts.Grid.Count;
        var fill = inventory.FillCount(list);
        if (cells == _shownCells && fill == _shownFill)
            return;
        _shownCells = cells;
        _shownFill = fill;
        message.SceneObject.SetActive(cells <= 0);
        var search = inventory.SearchOf(list);
        message.Value = search.Length > 0 ? SearchNothing(search)
            : inventory.ShownCategory(list) is null ? TextPickCategory
            : TextNothingFound;
    }
}
