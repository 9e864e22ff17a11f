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

    // Set by the screen builder before the component wakes.
    internal VirtualGrid<CellItem> _grid = null!;
    internal Text _message = null!;
    internal TypeSelectCategory _list;
    internal InventoryManager _inventory = null!;

    private int _shownCells = -1;
    private int _shownFill = -1;

    public static string SearchNothing(string search) => string.Format(CultureInfo.InvariantCulture, TextSearchNothing, search);

    protected override void OnEnable() => _shownFill = -1;

    protected override void Update()
    {
        // Reading the grid's count and the fill counter follows every way the grid changes
        // (category picks, search, hidden-item edits) without each of them telling us.
        var cells = _grid.Count;
        var fill = _inventory.FillCount(_list);
        if (cells == _shownCells && fill == _shownFill)
            return;
        _shownCells = cells;
        _shownFill = fill;
        _message.SceneObject.SetActive(cells <= 0);
        var search = _inventory.SearchOf(_list);
        _message.Value = search.Length > 0 ? SearchNothing(search)
            : _inventory.ShownCategory(_list) is null ? TextPickCategory
            : TextNothingFound;
    }
}
