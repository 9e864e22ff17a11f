using Baraholka.Engine.Scene;

namespace Baraholka.App.Auction;

/// The sort bar: one button per sort key of the service; a second click on the selected button
/// turns the direction, a click on another selects it going up.
public sealed class SortManager : Component
{
    /// What the screen builder hands over before the bar wakes: the buttons in screen order.
    public sealed record Parts(IReadOnlyList<ButtonTabStep> Buttons);

    private Parts _parts = null!;
    private ButtonTabStep? _currentButton;

    /// The sort key and direction picked.
    public event Action<string, VectorSort>? OnUpdateSort;

    public IReadOnlyList<ButtonTabStep> Buttons => _parts.Buttons;

    public ButtonTabStep? CurrentButton => _currentButton;

    /// The service's sort key of the button at <paramref name="index"/>, or null for none.
    public static string? SortKey(int index) => index switch
    {
        0 => "time_left",
        1 => "current_price",
        2 => "buyout_price",
        _ => null,
    };

    /// Set once, by the screen builder, before the bar wakes.
    public void Init(Parts parts) => _parts = parts ?? throw new ArgumentNullException(nameof(parts));

    protected override void Awake()
    {
        if (_parts is null)
            throw new InvalidOperationException($"{nameof(SortManager)} woke without its parts; its builder calls Init first.");
    }

    protected override void OnEnable()
    {
        for (var i = 0; i < Buttons.Count; i++)
        {
            Buttons[i].OnClick += ButtonOnOnClick;
            Buttons[i].Init(i);
            Buttons[i].UnSelect();
        }

        SelectFirst();
    }

    protected override void OnDisable()
    {
        foreach (var button in Buttons)
            button.OnClick -= ButtonOnOnClick;
    }

    /// Back to the first button, every direction down; raises nothing.
    public void ResetSort()
    {
        foreach (var button in Buttons)
            button.UnSelect();
        SelectFirst();
    }

    private void SelectFirst()
    {
        if (Buttons.Count == 0)
            return;
        _currentButton = Buttons[0];
        _currentButton.Select();
    }

    private void ButtonOnOnClick(ButtonTabStep button, VectorSort vectorSort)
    {
        if (_currentButton is not null && _currentButton != button)
        {
            _currentButton.UnSelect();
            _currentButton = button;
            _currentButton.Select();
        }
        else
        {
            _currentButton ??= button;
            _currentButton.Select();
        }

        if (SortKey(button.Index) is not { } key)
            return;
        OnUpdateSort?.Invoke(key, vectorSort);
    }
}
