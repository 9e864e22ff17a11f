using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Browse;

/// A small caption naming a category in Russian ("Оружие - Пистолеты"): what an item cell of a
/// whole-list search shows under the name, so a result says where the item sits in the tree.
public sealed class CellCategory : Component
{
    /// What the cell's builder hands over before the caption wakes.
    public sealed record Parts(Text Label, LanguageManager Language);

    private Parts _parts = null!;            // set once, by Init, before Awake
    private string _currentCategory = "";

    public string CurrentCategory => _currentCategory;

    /// The caption's text as drawn.
    public Text Label => _parts.Label;

    public void Init(Parts parts) => _parts = parts ?? throw new ArgumentNullException(nameof(parts));

    protected override void Awake()
    {
        if (_parts is null)
            throw new InvalidOperationException($"{nameof(CellCategory)} woke without its parts; its builder calls Init first.");
    }

    /// The top category's name, then " - " and the sub-category's name as its tree entry shows it.
    public void SetName(string key)
    {
        _currentCategory = key ?? "";
        var cut = _currentCategory.IndexOf('/', StringComparison.Ordinal);
        var top = cut < 0 ? _currentCategory : _currentCategory[..cut];
        var language = _parts.Language;
        var name = language.GetRU(top) ?? "";
        if (cut >= 0)
            name += " - " + DropBox.TreeName(language, _currentCategory);
        _parts.Label.Value = name;
    }

    /// A caption is a label, not a control.
    public void Click()
    {
    }
}
