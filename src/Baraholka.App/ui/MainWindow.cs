using Baraholka.Engine.Scene;
using Baraholka.Logging;

namespace Baraholka.App.UI;

/// The main window as the feature screens and tests reach it: its pages, the tab bar that
/// switches them, and the layer that sliding windows go on. Pages are known by their key; a
/// page's number is its place in the tab bar.
public sealed class MainWindow
{
    private readonly ILog _log;
    private readonly IReadOnlyList<MainPage> _pages;

    internal MainWindow(SceneObject window, IReadOnlyList<MainPage> pages, IReadOnlyList<SceneObject> pageObjects, TabSystem tabBar, SceneObject developerBadge, SceneObject windowLayer, ILog log)
    {
        Window = window;
        _pages = pages;
        Pages = pageObjects;
        TabBar = tabBar;
        DeveloperBadge = developerBadge;
        WindowLayer = windowLayer;
        _log = log;
    }

    public SceneObject Window { get; }

    /// The pages in tab order, each a container the feature views fill.
    public IReadOnlyList<SceneObject> Pages { get; }

    /// The tab bar; its tabs' page ids are the page numbers.
    public TabSystem TabBar { get; }

    /// A header mark shown only in developer builds.
    public SceneObject DeveloperBadge { get; }

    /// Sliding windows of the main window go here, above the pages and the tab bar.
    public SceneObject WindowLayer { get; }

    /// The page number shown now.
    public int CurrentPage { get; private set; } = -1;

    /// The tabs of the pages that only developer builds show.
    public IEnumerable<SceneObject> DeveloperTabs =>
        Enumerable.Range(0, _pages.Count).Where(i => _pages[i].DeveloperOnly).Select(i => TabBar.Buttons[i].SceneObject);

    /// The number of the page with that key; a key no page has is a fault of the caller.
    public int PageNumber(string key)
    {
        for (var i = 0; i < _pages.Count; i++)
        {
            if (string.Equals(_pages[i].Key, key, StringComparison.Ordinal))
                return i;
        }

        throw new ArgumentOutOfRangeException(nameof(key), key, "The main window has no page with this key.");
    }

    /// The container of the page with that key.
    public SceneObject Page(string key) => Pages[PageNumber(key)];

    /// The tab of the page with that key.
    public TabButton Tab(string key) => TabBar.Buttons[PageNumber(key)];

    /// Shows the page with that key.
    public void ShowPage(string key) => ShowPage(PageNumber(key));

    /// Shows one page and switches the others off; an unknown number is logged and ignored.
    public void ShowPage(int page)
    {
        if (page < 0 || page >= Pages.Count)
        {
            _log.Warning("Main window has no page {Page}; the page stays as it is.", page);
            return;
        }

        for (var i = 0; i < Pages.Count; i++)
        {
            Pages[i].SetActive(i == page);
        }

        CurrentPage = page;
    }
}
