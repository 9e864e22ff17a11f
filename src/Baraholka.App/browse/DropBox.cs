using Baraholka.App.Catalogue;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Browse;

/// One entry of a category button's sub-list: a full category key ("weapon/pistol").
public sealed class DropBox : Component
{
    // Set by the screen builder before the component wakes.
    internal Text _textName = null!;
    internal LanguageManager _languageManager = null!;

    private string _currentKey = "";

    public event Action<DropBox>? OnClick;

    public string CurrentKey => _currentKey;

    /// A fixed name from the tables wins over the one the item documents gave.
    public void Init(string nameKey)
    {
        _currentKey = nameKey ?? "";
        var name = _languageManager.HaveCustomTranslate(_currentKey)
            ? _languageManager.GetRU(_currentKey)
            : _languageManager.GetTranslate(_currentKey);
        _textName.Value = "+" + name;
    }

    public void Click() => OnClick?.Invoke(this);
}
