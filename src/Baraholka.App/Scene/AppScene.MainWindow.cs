/*
 * Builds the main window under a canvas and switches between its pages. BuildWindowGame creates
 * the header, the content area and the pages, stores the pages in Pages and leaves the auction
 * page active. ShowPage then works on that stored set, so it needs BuildWindowGame to have run
 * first. A page number is an index into Pages.All, and CurrentPage follows whichever index was
 * last made active.
 */
using System.Numerics;
using Baraholka.App.UI;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Scene;

public sealed partial class AppScene
{
    /// The main window's pages, each an empty container the feature views fill.
    public MainWindowPages Pages { get; private set; } = null!;

    /// The page number shown now (see <see cref="MainWindowPages"/>).
    public int CurrentPage { get; private set; } = -1;

    /// Shows one page and switches the others off; an unknown number is logged and ignored.
    public void ShowPage(int page)
    {
        // Valid numbers run from 0 to Count - 1, so -1 and Count are both refused before any page
        // is touched, and CurrentPage keeps its value.
        if (page < 0 || page >= Pages.All.Count)
        {
            Root.Loop.Log.Warning($"Main window has no page {page}; the page stays as it is.");
            return;
        }

        for (var i = 0; i < Pages.All.Count; i++)
        {
            Pages.All[i].SetActive(i == page);
        }

        CurrentPage = page;
    }

    /// The main window: header, the page area and the tab bar.
    private SceneObject BuildWindowGame(SceneObject canvas, out SceneObject developerBadge)
    {
        var window = new SceneObject("WindowGame", canvas);
        window.Transform.Stretch();
        var header = new SceneObject("Header", window);
        Widgets.Row(header, 0, Theme.HeaderHeight / 2, Theme.HeaderHeight, 0);
        header.AddComponent<Image>(image => image.Color = Theme.Surface);
        var title = Widgets.Label(header, "Title", "Барахолка", Theme.FontTitle, Theme.TextPrimary, TextAnchor.MiddleLeft);
        title.Transform.Stretch(Theme.SpaceL, 0, Theme.SpaceL, 0);
        // Title and badge both stretch over the whole header with the same side margins; only
        // their left and right alignment keeps them apart, so longer texts could overlap.
        var badge = Widgets.Label(header, "DeveloperBadge", "сборка разработчика", Theme.FontCaption, Theme.Accent, TextAnchor.MiddleRight);
        badge.Transform.Stretch(Theme.SpaceL, 0, Theme.SpaceL, 0);
        developerBadge = badge.SceneObject;

        var content = new SceneObject("Content", window);
        // The insets keep the pages clear of the header and of the strip reserved for the tab bar.
        content.Transform.Stretch(0, Theme.HeaderHeight, 0, Theme.TabBarHeight);
        Pages = new MainWindowPages(
            Page(content, "PageAuction", "Здесь будут лоты аукциона по выбранному предмету."),
            Page(content, "PageGuide", "Здесь будет справочник предметов по категориям."),
            Page(content, "PageFavourites", "Здесь будут избранные предметы и их лоты."),
            Page(content, "PageEditAuction", "Здесь будет список предметов, скрытых с аукциона."),
            Page(content, "PageProfiles", "Здесь можно будет найти профиль игрока."),
            Page(content, "PageChat", "Здесь будут чат и привязка игрового аккаунта."),
            Page(content, "PageSettings", "Здесь будут настройки музыки и звука."));
        for (var i = 0; i < Pages.All.Count; i++)
        {
            Pages.All[i].SetActive(i == MainWindowPages.AuctionPage);
        }

        CurrentPage = MainWindowPages.AuctionPage;

        return window;
    }

    /// <summary>
    /// Adds a page that fills the content area, with a wrapped placeholder label as its first
    /// child.
    /// </summary>
    private static SceneObject Page(SceneObject content, string name, string placeholderText)
    {
        var page = new SceneObject(name, content);
        page.Transform.Stretch();
        var placeholder = Widgets.Label(page, "Placeholder", placeholderText, Theme.FontBody, Theme.TextSecondary);
        placeholder.Wrap = true;
        placeholder.Transform.Stretch(Theme.SpaceXl, 0, Theme.SpaceXl, 0);
        // PagePlaceholder compares the page's children with this reference on every Update, so it
        // must be the label's own object; any other child hides the label.
        page.AddComponent<PagePlaceholder>(c => c._placeholder = placeholder.SceneObject);
        return page;
    }
}
