using Baraholka.App.Catalogue;
using Baraholka.App.Core;
using Baraholka.App.UI;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Browse;

/// One top category of a list: its label, and the sub-list of its sub-categories that opens and
/// closes on each click, with a chevron that turns to say so. Every pick goes out as a category
/// event of its list. The button and its entries mark the category the list's grid shows: a pick
/// that finds items moves the mark, one that finds none (a top category whose items all sit in
/// sub-categories) leaves it where the grid still is.
public sealed class ButtonDropBox : Component
{
    /// What the tree's builder hands over before the button wakes: where its sub-list goes and
    /// how an entry of it is made; the chevron, the face and the bar that carry the accent are
    /// optional.
    public sealed record Parts(SceneObject ContentTab, Template<DropBox> EntryTemplate, LanguageManager Language, Text Name)
    {
        public Chevron? Chevron { get; init; }

        public Image? Face { get; init; }

        public SceneObject? SelectBar { get; init; }
    }

    private readonly List<DropBox> _pool = [];
    private Parts _parts = null!;            // set once, by Init, before Awake
    private string _currentCategory = "";
    private StateTabDropBox _currentState = StateTabDropBox.Close;
    private CategoryTrees? _trees;
    private TypeSelectCategory _category;
    private bool _listening;
    private bool _selected;

    public string CurrentCategory => _currentCategory;

    public StateTabDropBox CurrentState => _currentState;

    public IReadOnlyList<DropBox> Entries => _pool;

    public TypeSelectCategory Category => _category;

    public bool IsSelected => _selected;

    /// The chevron that says whether the sub-list is open, or null without one.
    public Chevron? Chevron => _parts.Chevron;

    /// Whether the accent bar at the button's left edge is on screen.
    public bool ShowsSelectBar => _parts.SelectBar?.ActiveSelf ?? false;

    public void Init(Parts parts) => _parts = parts ?? throw new ArgumentNullException(nameof(parts));

    protected override void Awake()
    {
        if (_parts is null)
            throw new InvalidOperationException($"{nameof(ButtonDropBox)} woke without its parts; its builder calls Init first.");
    }

    public void Init(string nameKey, IReadOnlyList<string> keys, CategoryTrees trees, TypeSelectCategory typeSelectCategory)
    {
        ArgumentNullException.ThrowIfNull(keys);
        _trees = trees;
        _currentCategory = nameKey ?? "";
        _category = typeSelectCategory;
        var language = _parts.Language;
        _parts.Name.Value = language.GetRU(_currentCategory);
        var leaveHidden = typeSelectCategory is TypeSelectCategory.Auction or TypeSelectCategory.Favourites;
        foreach (var key in keys)
        {
            if (leaveHidden && language.HaveHide(key))
                continue;
            var entry = _parts.EntryTemplate.Instantiate(_parts.ContentTab);
            entry.Init(key);
            entry.OnClick += DropBoxOnOnClick;
            _pool.Add(entry);
        }

        // Nothing to open: no chevron promises a sub-list.
        _parts.Chevron?.SceneObject.SetActive(_pool.Count > 0);
        SetState(StateTabDropBox.Close);
        SetSelected(false);
        // The mark follows picks while the page is hidden too, so it is right when the page shows.
        if (!_listening)
        {
            CustomEvents.OnSelectCategory += CustomEventsOnOnSelectCategory;
            _listening = true;
        }
    }

    /// Opens or closes the sub-list; laying the tree out again is the caller's step (a click
    /// does it through the item manager, building the lists does it once for all buttons).
    public void SetState(StateTabDropBox state)
    {
        switch (state)
        {
            case StateTabDropBox.Open:
                _parts.ContentTab.SetActive(true);
                break;
            case StateTabDropBox.Close:
                _parts.ContentTab.SetActive(false);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(state), state, "A category button is either open or closed.");
        }

        _currentState = state;
        _parts.Chevron?.SetOpen(state == StateTabDropBox.Open);
    }

    public void Click()
    {
        _trees?.UpdateContent();
        CustomEvents.SelectCategory(_currentCategory, _category);
        if (_pool.Count > 0)
            SetState(_currentState == StateTabDropBox.Close ? StateTabDropBox.Open : StateTabDropBox.Close);
        _trees?.UpdateContent();
    }

    protected override void OnDestroy()
    {
        foreach (var entry in _pool)
            entry.OnClick -= DropBoxOnOnClick;
        if (_listening)
            CustomEvents.OnSelectCategory -= CustomEventsOnOnSelectCategory;
        _listening = false;
    }

    private void SetSelected(bool selected)
    {
        _selected = selected;
        _parts.SelectBar?.SetActive(selected);
        if (_parts.Face is { } face)
            face.OutlineColor = selected ? Theme.Accent : null;
    }

    private void CustomEventsOnOnSelectCategory(string key, TypeSelectCategory list)
    {
        if (list != _category || _trees?.Items.GetItemFromCategory(key ?? "") is null)
            return;
        SetSelected(string.Equals(key, _currentCategory, StringComparison.Ordinal));
        foreach (var entry in _pool)
            entry.SetSelected(string.Equals(key, entry.CurrentKey, StringComparison.Ordinal));
    }

    private void DropBoxOnOnClick(DropBox entry) => CustomEvents.SelectCategory(entry.CurrentKey, _category);
}
