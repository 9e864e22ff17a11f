using Baraholka.Engine.Scene;

namespace Baraholka.App.Auction;

/// The sort bar: one button per sort key of the service; a second click on the selected button
/// turns the direction, a click on another selects it going up.
public sealed class SortManager : Component
{
    // Set by the screen builder before the component wakes: the buttons in screen order.
    internal List<ButtonTabStep> _button = [];

    private ButtonTabStep? _currentButton;

    /// The sort key and direction picked.
    public event Action<string, VectorSort>? OnUpdateSort;

    public IReadOnlyList<ButtonTabStep> Buttons => _button;

    public ButtonTabStep? CurrentButton => _currentButton;

    /// The service's sort key of the button at <paramref name="index"/>, or null for none.
    public static string? SortKey(int index) => index switch
    {
        0 => "time_left",
        1 => "current_price",
        2 => "buyout_price",
        _ => null,
    };

    protected override void OnEnable()
    {
        for (var i = 0; i < _button.Count; i++)
        {
            _button[i].OnClick += ButtonOnOnClick;
            _button[i].Init(i);
            _button[i].UnSelect();
        }

        SelectFirst();
    }

    protected override void OnDisable()
    {
        foreach (var button in _button)
            button.OnClick -= ButtonOnOnClick;
    }

    /// Back to the first button, every direction down; raises nothing.
    public void ResetSort()
    {
        foreach (var button in _button)
            button.UnSelect();
        SelectFirst();
    }

    private void SelectFirst()
    {
        if (_button.Count == 0)
            return;
        _currentButton = _button[0];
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
