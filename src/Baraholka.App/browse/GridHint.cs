using Baraholka.App.Core;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Browse;

/// A sentence in an item grid that has no cells: before any pick it asks for a category, after a
/// pick it says the category (or the search) found nothing, so an empty grid never looks broken.
public sealed class GridHint : Component
{
    public const string TextPickCategory = "Выберите категорию, чтобы увидеть предметы.";
    public const string TextNothingFound = "Предметов нет.";

    // Set by the screen builder before the component wakes.
    internal VirtualGrid<CellItem> _grid = null!;
    internal Text _message = null!;
    internal TypeSelectCategory _list;

    private bool _picked;
    private int _shownCells = -1;

    protected override void OnEnable() => CustomEvents.OnSelectCategory += CustomEventsOnOnSelectCategory;

    protected override void OnDisable() => CustomEvents.OnSelectCategory -= CustomEventsOnOnSelectCategory;

    protected override void Update()
    {
        // Reading the grid's count follows every way the grid changes (category picks, search,
        // hidden-item edits) without each of them telling us.
        var cells = _grid.Count;
        if (cells == _shownCells)
            return;
        _shownCells = cells;
        Refresh();
    }

    private void CustomEventsOnOnSelectCategory(string category, TypeSelectCategory list)
    {
        if (list != _list)
            return;
        _picked = true;
        Refresh();
    }

    private void Refresh()
    {
        var empty = _shownCells <= 0;
        _message.Value = _picked ? TextNothingFound : TextPickCategory;
        _message.SceneObject.SetActive(empty);
    }
}
