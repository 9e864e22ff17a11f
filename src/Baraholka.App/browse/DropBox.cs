using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Browse;

/// One entry of a category button's sub-list: a full category key ("weapon/pistol"). While the
/// grid of its list shows this category the entry carries the accent (a bar at its left edge and
/// an outline), so the tree says what the grid shows.
public sealed class DropBox : Component
{
    // Set by the screen builder before the component wakes.
    internal Text _textName = null!;
    internal LanguageManager _languageManager = null!;
    internal Image? _face;
    internal SceneObject? _selectBar;

    private string _currentKey = "";
    private bool _selected;

    public event Action<DropBox>? OnClick;

    public string CurrentKey => _currentKey;

    public bool IsSelected => _selected;

    /// The name a tree shows for a sub-category key: a fixed name from the tables wins over the
    /// one the item documents gave.
    public static string TreeName(LanguageManager language, string key)
    {
        ArgumentNullException.ThrowIfNull(language);
        return language.HaveCustomTranslate(key) ? language.GetRU(key) : language.GetTranslate(key);
    }

    public void Init(string nameKey)
    {
        _currentKey = nameKey ?? "";
        _textName.Value = TreeName(_languageManager, _currentKey);
        SetSelected(false);
    }

    public void SetSelected(bool selected)
    {
        _selected = selected;
        _selectBar?.SetActive(selected);
        if (_face is not null)
            _face.OutlineColor = selected ? UI.Theme.Accent : null;
        _textName.Color = selected ? UI.Theme.TextPrimary : UI.Theme.TextSecondary;
    }

    public void Click() => OnClick?.Invoke(this);
}
