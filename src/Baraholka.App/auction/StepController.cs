using Baraholka.Engine.Scene;

namespace Baraholka.App.Auction;

/// The page strip: numbered buttons whose click reloads the list. It also remembers the item the
/// list was last loaded for, so a load for the same item keeps the sort bar as it is.
public sealed class StepController : Component
{
    /// What the screen builder hands over before the strip wakes: where the page buttons go and
    /// what each is made from.
    public sealed record Parts(SceneObject Content, Template<ButtonTabStep> Button);

    private readonly List<ButtonTabStep> _pool = [];
    private Parts _parts = null!;
    private string? _itemId;

    /// The index of the page button clicked.
    public event Action<int>? OnSelectList;

    public string? ItemId => _itemId;

    public IReadOnlyList<ButtonTabStep> Buttons => _pool;

    public void SetItem(string? itemId) => _itemId = itemId;

    /// Set once, by the screen builder, before the strip wakes.
    public void Init(Parts parts) => _parts = parts ?? throw new ArgumentNullException(nameof(parts));

    /// Makes <paramref name="count"/> page buttons, numbered on screen from 1 as a reader counts
    /// pages (their <see cref="ButtonTabStep.Index"/> stays the page's index from 0), with
    /// <paramref name="selected"/> selected. A single page needs no strip: none is shown.
    public void Create(int count, int selected = 0)
    {
        foreach (var button in _pool)
        {
            button.OnClick -= ButtonOnOnClick;
            button.SceneObject.Destroy();
        }

        _pool.Clear();
        var shown = count > 1;
        _parts.Content.SetActive(shown);
        if (!shown)
            return;
        for (var i = 0; i < count; i++)
        {
            var button = _parts.Button.Instantiate(_parts.Content);
            button.Init(i);
            button.ShowNumber(i + 1);
            button.UnSelect();
            button.OnClick += ButtonOnOnClick;
            _pool.Add(button);
        }

        _pool[Math.Clamp(selected, 0, _pool.Count - 1)].Select();
    }

    protected override void Awake()
    {
        if (_parts is null)
            throw new InvalidOperationException($"{nameof(StepController)} woke without its parts; its builder calls Init first.");
    }

    protected override void OnDisable()
    {
        foreach (var button in _pool)
            button.OnClick -= ButtonOnOnClick;
    }

    protected override void OnEnable()
    {
        // Coming back after a hidden page: the buttons made before listen again.
        foreach (var button in _pool)
        {
            button.OnClick -= ButtonOnOnClick;
            button.OnClick += ButtonOnOnClick;
        }
    }

    private void ButtonOnOnClick(ButtonTabStep button, VectorSort vectorSort)
    {
        foreach (var other in _pool)
            other.UnSelect();
        button.Select();
        OnSelectList?.Invoke(button.Index);
    }
}
