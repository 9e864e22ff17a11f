using Baraholka.Engine.Platform;
using Baraholka.Engine.Scene;

namespace Baraholka.App.UI;

/// The main window as the feature screens and tests reach it: its pages, the tab bar that
/// switches them, and the layer that sliding windows go on.
public sealed class MainWindow
{
    private readonly ILog _log;

    internal MainWindow(SceneObject window, MainWindowPages pages, TabSystem tabBar, SceneObject editAuctionTab, SceneObject developerBadge, SceneObject windowLayer, ILog log)
    {
        Window = window;
        Pages = pages;
        TabBar = tabBar;
        EditAuctionTab = editAuctionTab;
        DeveloperBadge = developerBadge;
        WindowLayer = windowLayer;
        _log = log;
    }

    public SceneObject Window { get; }

    /// The pages, each an empty container the feature views fill.
    public MainWindowPages Pages { get; }

    /// The tab bar; its tabs' page ids are the page numbers of <see cref="MainWindowPages"/>.
    public TabSystem TabBar { get; }

    /// The developer-only tab (the hidden-items editor), shown only as the admin controller says.
    public SceneObject EditAuctionTab { get; }

    /// A header mark shown only in developer builds.
    public SceneObject DeveloperBadge { get; }

    /// Sliding windows of the main window go here, above the pages and the tab bar.
    public SceneObject WindowLayer { get; }

    /// The page number shown now (see <see cref="MainWindowPages"/>).
    public int CurrentPage { get; private set; } = -1;

    /// Shows one page and switches the others off; an unknown number is logged and ignored.
    public void ShowPage(int page)
    {
        if (page < 0 || page >= Pages.All.Count)
        {
            _log.Warning($"Main window has no page {page}; the page stays as it is.");
            return;
        }

        for (var i = 0; i < Pages.All.Count; i++)
        {
            Pages.All[i].SetActive(i == page);
        }

        CurrentPage = page;
    }
}
