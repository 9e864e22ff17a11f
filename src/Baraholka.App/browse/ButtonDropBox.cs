using Baraholka.App.Catalogue;
using Baraholka.App.Core;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Browse;

/// One top category of a list: its label, and the sub-list of its sub-categories that opens and
/// closes on each click. Every pick goes out as a category event of its list.
public sealed class ButtonDropBox : Component
{
    // Set by the screen builder before the component wakes.
    internal SceneObject _contentTab = null!;
    internal Template<DropBox> _dropBoxTemplate = null!;
    internal LanguageManager _languageManager = null!;
    internal Text _textName = null!;

    private readonly List<DropBox> _pool = [];
    private string _currentCategory = "";
    private StateTabDropBox _currentState = StateTabDropBox.Close;
    private ItemManager? _itemManager;
    private TypeSelectCategory _category;

    public string CurrentCategory => _currentCategory;

    public StateTabDropBox CurrentState => _currentState;

    public IReadOnlyList<DropBox> Entries => _pool;

    public TypeSelectCategory Category => _category;

    public void Init(string nameKey, IReadOnlyList<string> keys, ItemManager itemManager, TypeSelectCategory typeSelectCategory)
    {
        ArgumentNullException.ThrowIfNull(keys);
        _itemManager = itemManager;
        _currentCategory = nameKey ?? "";
        _category = typeSelectCategory;
        _textName.Value = "+" + _languageManager.GetRU(_currentCategory);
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

        SetState(StateTabDropBox.Close);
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
    }

    public void Click()
    {
        _itemManager?.UpdateContent();
        CustomEvents.SelectCategory(_currentCategory, _category);
        if (_pool.Count > 0)
            SetState(_currentState == StateTabDropBox.Close ? StateTabDropBox.Open : StateTabDropBox.Close);
        _itemManager?.UpdateContent();
    }

    protected override void OnDestroy()
    {
        foreach (var entry in _pool)
            entry.OnClick -= DropBoxOnOnClick;
    }

    private void DropBoxOnOnClick(DropBox entry) => CustomEvents.SelectCategory(entry.CurrentKey, _category);
}
