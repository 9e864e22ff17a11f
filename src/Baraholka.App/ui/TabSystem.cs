using Baraholka.App.Core;
using Baraholka.Engine.Scene;
using Baraholka.Logging;

namespace Baraholka.App.UI;

/// The main tab bar: one tab selected at a time; the start tab is clicked when the app reaches
/// its main window.
public sealed class TabSystem : Component, IUpdateGameState
{
    /// What the tab bar's builder hands over before the bar wakes: its tabs in order, and the
    /// one clicked when the app reaches its main window.
    public sealed record Parts(IReadOnlyList<TabButton> Buttons, int StartButton);

    // Set once, by Init, before Awake.
    private IReadOnlyList<TabButton> _buttons = null!;
    private int _startButton;

    public IReadOnlyList<TabButton> Buttons => _buttons;

    public void Init(Parts parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        _buttons = parts.Buttons;
        _startButton = parts.StartButton;
    }

    public void OnUpdateGameState(GameState state)
    {
        if (state != GameState.Game)
            return;
        if (_startButton < 0 || _startButton >= _buttons.Count)
        {
            Log.Warning("{Name:l}: start tab {Tab} does not exist; no tab is selected.", Name, _startButton);
            return;
        }

        _buttons[_startButton].Click();
    }

    protected override void Awake()
    {
        if (_buttons is null)
            throw new InvalidOperationException($"{nameof(TabSystem)} woke without its parts; its builder calls Init first.");
    }

    protected override void OnEnable()
    {
        foreach (var button in _buttons)
        {
            button.OnClick += TabButtonOnOnClick;
            button.UnSelect();
        }
    }

    protected override void OnDisable()
    {
        foreach (var button in _buttons)
        {
            button.OnClick -= TabButtonOnOnClick;
        }
    }

    private void TabButtonOnOnClick(TabButton clicked)
    {
        foreach (var button in _buttons)
        {
            button.UnSelect();
        }

        clicked.Select();
    }
}
