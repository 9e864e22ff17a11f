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
    // Set by the screen builder before the component wakes.
    internal SceneObject _contentTab = null!;
    internal Template<DropBox> _dropBoxTemplate = null!;
    internal LanguageManager _languageManager = null!;
    internal Text _textName = null!;
    internal Chevron? _chevron;
    internal Image? _face;
    internal SceneObject? _selectBar;

    private readonly List<DropBox> _pool = [];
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

    public void Init(string nameKey, IReadOnlyList<string> keys, CategoryTrees trees, TypeSelectCategory typeSelectCategory)
    {
        ArgumentNullException.ThrowIfNull(keys);
        _trees = trees;
        _currentCategory = nameKey ?? "";
        _category = typeSelectCategory;
        _textName.Value = _languageManager.GetRU(_currentCategory);
        var leaveHidden = typeSelectCategory is TypeSelectCategory.Auction or TypeSelectCategory.Favourites;
        foreach (var key in keys)
        {
            if (leaveHidden && _languageManager.HaveHide(key))
                continue;
            var entry = _dropBoxTemplate.Instantiate(_contentTab);
            entry.Init(key);
            entry.OnClick += DropBoxOnOnClick;
            _pool.Add(entry);
        }

        // Nothing to open: no chevron promises a sub-list.
        _chevron?.SceneObject.SetActive(_pool.Count > 0);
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
                _contentTab.SetActive(true);
                break;
            case StateTabDropBox.Close:
                _contentTab.SetActive(false);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(state), state, "A category button is either open or closed.");
        }

        _currentState = state;
        _chevron?.SetOpen(state == StateTabDropBox.Open);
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
        _selectBar?.SetActive(selected);
        if (_face is not null)
            _face.OutlineColor = selected ? Theme.Accent : null;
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
