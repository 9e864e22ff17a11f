using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Browse;

/// One entry of a category button's sub-list: a full category key ("weapon/pistol"). While the
/// grid of its list shows this category the entry carries the accent (a bar at its left edge and
/// an outline), so the tree says what the grid shows.
public sealed class DropBox : Component
{
    /// What the tree's builder hands over before the entry wakes; the face and the bar that
    /// carry the accent are optional.
    public sealed record Parts(Text Name, LanguageManager Language)
    {
        public Image? Face { get; init; }

        public SceneObject? SelectBar { get; init; }
    }

    private Parts _parts = null!;            // set once, by Init, before Awake
    private string _currentKey = "";
    private bool _selected;

    public event Action<DropBox>? OnClick;

    public string CurrentKey => _currentKey;

    public bool IsSelected => _selected;

    /// Whether the accent bar at the entry's left edge is on screen.
    public bool ShowsSelectBar => _parts.SelectBar?.ActiveSelf ?? false;

    /// The name a tree shows for a sub-category key: a fixed name from the tables wins over the
    /// one the item documents gave.
    public static string TreeName(LanguageManager language, string key)
    {
        ArgumentNullException.ThrowIfNull(language);
        return language.HaveCustomTranslate(key) ? language.GetRU(key) : language.GetTranslate(key);
    }

    public void Init(Parts parts) => _parts = parts ?? throw new ArgumentNullException(nameof(parts));

    protected override void Awake()
    {
        if (_parts is null)
            throw new InvalidOperationException($"{nameof(DropBox)} woke without its parts; its builder calls Init first.");
    }

    public void Init(string nameKey)
    {
        _currentKey = nameKey ?? "";
        _parts.Name.Value = TreeName(_parts.Language, _currentKey);
        SetSelected(false);
    }

    public void SetSelected(bool selected)
    {
        _selected = selected;
        _parts.SelectBar?.SetActive(selected);
        if (_parts.Face is { } face)
            face.OutlineColor = selected ? UI.Theme.Accent : null;
        _parts.Name.Color = selected ? UI.Theme.TextPrimary : UI.Theme.TextSecondary;
    }

    public void Click() => OnClick?.Invoke(this);
}
