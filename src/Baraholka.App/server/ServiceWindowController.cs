using Baraholka.App.UI;
using Baraholka.Engine.Scene;

namespace Baraholka.App.Server;

/// Opens the chat from elsewhere and goes back. On the desktop the chat is a page of the main
/// window rather than a window of its own, so opening it selects its tab, and closing selects
/// the tab that was showing before.
public sealed class ServiceWindowController : Component
{
    /// What the scene hands over before the controller wakes: the main window whose tabs it clicks.
    public sealed record Dependencies(MainWindow MainWindow);

    private MainWindow? _mainWindow;

    private int? _current;

    /// The page shown before <see cref="OpenChat"/>, or null.
    public int? Current => _current;

    /// Set once, by the builder, before the controller wakes.
    public void Init(Dependencies dependencies)
    {
        ArgumentNullException.ThrowIfNull(dependencies);
        _mainWindow = dependencies.MainWindow;
    }

    protected override void Awake()
    {
        if (_mainWindow is null)
            throw new InvalidOperationException($"{nameof(ServiceWindowController)} woke without its dependencies; its builder calls Init first.");
    }

    public void OpenChat()
    {
        if (_mainWindow is null)
            return;
        var chat = _mainWindow.PageNumber(ChatScreen.PageKey);
        if (_mainWindow.CurrentPage != chat)
            _current = _mainWindow.CurrentPage;
        Tab(chat)?.Click();
    }

    public void CloseSelect()
    {
        if (_mainWindow is null || _current is not { } page)
            return;
        _current = null;
        Tab(page)?.Click();
    }

    private TabButton? Tab(int page) => _mainWindow?.TabBar.Buttons.FirstOrDefault(b => b.IDPage == page);
}
