using Baraholka.App.Catalogue;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Browse;

/// A label naming a category path: the top category, and " - " and the sub-category when the
/// path has one.
public sealed class CellCategory : Component
{
    // Set by the screen builder before the component wakes.
    internal Text _text = null!;
    internal LanguageManager _languageManager = new();

    private string _currentCategory = "";

    public string CurrentCategory => _currentCategory;

    public void SetName(string key)
    {
        _currentCategory = key ?? "";
        var parts = _currentCategory.Split('/');
        var text = _languageManager.GetRU(parts[0]);
        if (parts.Length >= 2)
            text += " - " + _languageManager.GetRU(parts[1]);
        _text.Value = text;
    }

    /// Category labels are not picks.
    public void Click()
    {
    }
}
