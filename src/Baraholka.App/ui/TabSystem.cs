using Baraholka.App.Core;
using Baraholka.Engine.Scene;
using Baraholka.Logging;

namespace Baraholka.App.UI;

/// The main tab bar: one tab selected at a time; the start tab is clicked when the app reaches
/// its main window.
public sealed class TabSystem : Component, IUpdateGameState
{
    // Set by the screen builder before the component wakes.
    internal int _startButton;
    internal List<TabButton> _buttons = [];
    internal int _currentPage;

    public IReadOnlyList<TabButton> Buttons => _buttons;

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
