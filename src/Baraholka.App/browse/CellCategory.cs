using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Browse;

/// A small caption naming a category in Russian ("Оружие - Пистолеты"): what an item cell of a
/// whole-list search shows under the name, so a result says where the item sits in the tree.
public sealed class CellCategory : Component
{
    // Set by the screen builder before the component wakes.
    internal Text _text = null!;
    internal LanguageManager _languageManager = null!;

    private string _currentCategory = "";

    public string CurrentCategory => _currentCategory;

    /// The top category's name, then " - " and the sub-category's name as its tree entry shows it.
    public void SetName(string key)
    {
        _currentCategory = key ?? "";
        var cut = _currentCategory.IndexOf('/', StringComparison.Ordinal);
        var top = cut < 0 ? _currentCategory : _currentCategory[..cut];
        var name = _languageManager.GetRU(top) ?? "";
        if (cut >= 0)
            name += " - " + DropBox.TreeName(_languageManager, _currentCategory);
        _text.Value = name;
    }

    /// A caption is a label, not a control.
    public void Click()
    {
    }
}
