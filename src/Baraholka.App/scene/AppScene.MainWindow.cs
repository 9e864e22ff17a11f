/*
 * Builds the main window: header, seven pages, tab bar, the layer for sliding windows, and the
 * loading overlay. BuildWindowGame creates the pages first, shows the auction page, then adds the
 * tab bar and the window layer, and finally the views that need both pages and layer. Tabs and
 * pages are joined by number alone: a tab's index in _tabs is the page number that ShowPage
 * receives. ShowPage keeps CurrentPage in step with the page that is active. BuildLoader is called
 * separately, after the other screens, so that its overlay lies above them.
 */
using System.Numerics;
using Baraholka.App.Browse;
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
        // The check comes before any page is touched, so a bad number such as -1 or 7 leaves both
        // the visible page and CurrentPage unchanged.
        if (page < 0 || page >= Pages.All.Count)
        {
            Root.Loop.Log.Warning($"Main window has no page {page}; the page stays as it is.");
            return;
        }

        // Every page is set on each call, not just the old and new ones, so the result doesn't
        // depend on which pages were active before.
        for (var i = 0; i < Pages.All.Count; i++)
        {
            Pages.All[i].SetActive(i == page);
        }

        CurrentPage = page;
    }

    /// The item lists on their pages and the item details window.
    public BrowseScreens Browse { get; private set; } = null!;

    /// The main tab bar; its tabs' page ids are the page numbers of <see cref="MainWindowPages"/>.
    public TabSystem TabBar { get; private set; } = null!;

    /// The developer-only tab (the hidden-items editor), shown only as the admin controller says.
    public SceneObject EditAuctionTab { get; private set; } = null!;

    /// The account login window: a sliding window whose empty body the account view fills.
    public WindowSelectItem AccountLoginWindow { get; private set; } = null!;

    /// The body of <see cref="AccountLoginWindow"/>.
    public SceneObject AccountLoginSlot { get; private set; } = null!;

    /// The outside link buttons' operations, for the settings view's buttons.
    public OpenWebUrl Links { get; private set; } = null!;

    /// The app-wide loading overlay.
    public GlobalProgressLoader Loader { get; private set; } = null!;

    /// Sliding windows of the main window go here, above the pages and the tab bar.
    public SceneObject WindowLayer { get; private set; } = null!;

    /// <summary>
    /// The order is a contract: the index becomes the tab's page id, so it has to match the order
    /// of the pages given to MainWindowPages. Index 3, for example, is the hidden-items tab and
    /// opens PageEditAuction. Moving an entry here without moving its page makes tabs open the
    /// wrong page.
    /// </summary>
    private static readonly (string Caption, TabIconShape Shape)[] _tabs =
    [
        ("Аукцион", TabIconShape.Auction),
        ("Справочник", TabIconShape.Guide),
        ("Избранное", TabIconShape.Favourites),
        ("Скрытые", TabIconShape.EditAuction),
        ("Профили", TabIconShape.Profiles),
        ("Чат", TabIconShape.Chat),
        ("Настройки", TabIconShape.Settings),
    ];

    /// The main window: header, the page area, the tab bar and the layer for sliding windows.
    private SceneObject BuildWindowGame(SceneObject canvas, out SceneObject developerBadge)
    {
        // Siblings added later lie above earlier ones, so the order of creation in this method is
        // also the stacking order.
        var window = new SceneObject("WindowGame", canvas);
        window.Transform.Stretch();
        var header = new SceneObject("Header", window);
        Widgets.Row(header, 0, Theme.HeaderHeight / 2, Theme.HeaderHeight, 0);
        header.AddComponent<Image>(image => image.Color = Theme.Surface);
        var title = Widgets.Label(header, "Title", "Барахолка", Theme.FontTitle, Theme.TextPrimary, TextAnchor.MiddleLeft);
        title.Transform.Stretch(Theme.SpaceL, 0, Theme.SpaceL, 0);
        // The badge fills the same header area as the title but is aligned right, so the two share
        // one line. It goes back to the caller through the out parameter, to be listed among the
        // developer-only objects.
        var badge = Widgets.Label(header, "DeveloperBadge", "сборка разработчика", Theme.FontCaption, Theme.Accent, TextAnchor.MiddleRight);
        badge.Transform.Stretch(Theme.SpaceL, 0, Theme.SpaceL, 0);
        developerBadge = badge.SceneObject;

        var content = new SceneObject("Content", window);
        // The insets match the heights of the header and the tab bar, so pages never run under
        // either; change them together.
        content.Transform.Stretch(0, Theme.HeaderHeight, 0, Theme.TabBarHeight);
        Pages = new MainWindowPages(
            Page(content, "PageAuction", "Здесь будут лоты аукциона по выбранному предмету."),
            Page(content, "PageGuide", "Здесь будет справочник предметов по категориям."),
            Page(content, "PageFavourites", "Здесь будут избранные предметы и их лоты."),
            Page(content, "PageEditAuction", "Здесь будет список предметов, скрытых с аукциона."),
            Page(content, "PageProfiles", "Здесь можно будет найти профиль игрока."),
            Page(content, "PageChat", "Здесь будут чат и привязка игрового аккаунта."),
            Page(content, "PageSettings", "Здесь будут настройки музыки и звука."));
        // Pages must be assigned before this call, since ShowPage reads Pages.All. It leaves one
        // page active and moves CurrentPage from -1 to a real page number.
        ShowPage(MainWindowPages.AuctionPage);
        BuildTabBar(window);

        // Created after the content and the tab bar so that sliding windows cover both.
        // BrowseScreens.Build and SlidingWindow.Create below take it as an argument, so it has to
        // exist by then.
        WindowLayer = new SceneObject("Windows", window);
        WindowLayer.Transform.Stretch();
        Browse = BrowseScreens.Build(Pages.Auction, Pages.Guide, Pages.Favourites, Pages.EditAuction, WindowLayer, new BrowseDependencies { ItemManager = ItemManager, HideItems = LocalServer.HideItems, Controllers = window, LocalServer = LocalServer });
        AccountLoginWindow = SlidingWindow.Create(WindowLayer, "WindowAccountLogin", "Игровой аккаунт", 0.6f);
        AccountLoginSlot = SlidingWindow.Body(AccountLoginWindow);
        var slotText = Widgets.Label(AccountLoginSlot, "Placeholder", "Здесь будет вход в игровой аккаунт.", Theme.FontBody, Theme.TextSecondary);
        slotText.Transform.Stretch();
        slotText.Wrap = true;
        AccountLoginSlot.AddComponent<PagePlaceholder>(c => c._placeholder = slotText.SceneObject);
        canvas.AddComponent<DesktopKeys>();
        return window;
    }

    /// <summary>
    /// Pins the bar to the window's bottom edge, fills it with one tab per _tabs entry, and hands
    /// the finished list to a TabSystem.
    /// </summary>
    private void BuildTabBar(SceneObject window)
    {
        var bar = new SceneObject("TabBar", window);
        // Anchors spanning x from 0 to 1 with a width delta of 0 give full width. Anchor and pivot
        // y are both 1, so the bar's lower edge sits on the window's lower edge and the bar
        // reaches up by TabBarHeight.
        var t = bar.Transform;
        t.AnchorMin = new Vector2(0, 1);
        t.AnchorMax = new Vector2(1, 1);
        t.Pivot = new Vector2(0.5f, 1);
        t.SizeDelta = new Vector2(0, Theme.TabBarHeight);
        t.AnchoredPosition = Vector2.Zero;
        bar.AddComponent<Image>(image => image.Color = Theme.Surface);
        var divider = new SceneObject("Divider", bar);
        // A centre at 0.5 with height 1 puts the line exactly on the bar's first unit, from 0 to
        // 1.
        Widgets.Row(divider, 0, 0.5f, 1, 0);
        divider.AddComponent<Image>(image =>
        {
            image.Color = Theme.Outline;
            image.RaycastTarget = false;
        });
        var row = new SceneObject("Tabs", bar);
        row.Transform.Stretch();
        // The group controls the size of its children, and each tab asks for the same flexible
        // width, so the tabs share the row evenly without fixed sizes.
        row.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ChildForceExpandWidth = true;
            g.ChildForceExpandHeight = true;
        });
        var buttons = new List<TabButton>();
        for (var i = 0; i < _tabs.Length; i++)
        {
            var tab = Tab(row, i, _tabs[i].Caption, _tabs[i].Shape);
            // The tab passes its page id straight to ShowPage, so that id needs no translation.
            tab.OnClickButton += ShowPage;
            buttons.Add(tab);
        }

        // Picked by page number, which works because the list was filled in _tabs order.
        EditAuctionTab = buttons[MainWindowPages.EditAuctionPage].SceneObject;
        TabBar = bar.AddComponent<TabSystem>(s =>
        {
            s._buttons = buttons;
            s._startButton = MainWindowPages.GuidePage;
        });
    }

    /// <summary>
    /// Builds one tab: a face that takes the pointer, an icon, a caption, and the TabButton that
    /// carries the page number. The icon's image is created first because TabIcon and TabButton
    /// both refer to it: the one draws in its colour, the other holds it alongside the caption.
    /// </summary>
    private static TabButton Tab(SceneObject row, int page, string caption, TabIconShape shape)
    {
        var tab = new SceneObject("Tab" + shape, row);
        tab.AddComponent<LayoutElement>(e => e.FlexibleWidth = 1);
        var face = tab.AddComponent<Image>(image =>
        {
            image.Color = Theme.SurfacePressed;
            image.Tint = Theme.LiftRest;
        });
        var iconObject = new SceneObject("Icon", tab);
        iconObject.Transform.Place(new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(24, 24));
        // With the pivot at the top edge, the offset of 10 is measured to the icon's top, so it
        // covers 10 to 34 below the tab's top.
        iconObject.Transform.Pivot = new Vector2(0.5f, 0);
        var icon = iconObject.AddComponent<Image>(image =>
        {
            image.Color = Theme.TextSecondary;
            image.FillAmount = 0; // the colour carrier of the drawn icon; draws nothing itself
            image.RaycastTarget = false;
        });
        iconObject.AddComponent<TabIcon>(i =>
        {
            i._shape = shape;
            i._image = icon;
        });
        var label = Widgets.Label(tab, "Caption", caption, Theme.FontCaption, Theme.TextSecondary);
        label.Wrap = false;
        // Anchored to the bottom with a bottom pivot: the caption's lower edge is 8 above the
        // tab's edge and its upper edge 28 above.
        label.Transform.AnchorMin = new Vector2(0, 1);
        label.Transform.AnchorMax = new Vector2(1, 1);
        label.Transform.Pivot = new Vector2(0.5f, 1);
        label.Transform.SizeDelta = new Vector2(0, 20);
        label.Transform.AnchoredPosition = new Vector2(0, -8);
        var button = tab.AddComponent<TabButton>(b =>
        {
            b._idPage = page;
            b._textName = label;
            b._imageIcon = icon;
        });
        // Added last because it needs the face to tint and the TabButton whose Click it calls.
        // NormalColor equals the tint the face already has, so the tab looks the same before and
        // after its first state change.
        tab.AddComponent<Button>(b =>
        {
            b.TargetGraphic = face;
            b.NormalColor = Theme.LiftRest;
            b.HighlightedColor = Theme.LiftHover;
            b.PressedColor = Theme.LiftPressed;
            b.OnClick += button.Click;
        });
        return button;
    }

    /// The app-wide loading overlay: above everything, hidden until a view asks for it.
    private void BuildLoader(SceneObject canvas)
    {
        // The component lives on the holder and not on the overlay it is given, so switching the
        // overlay off leaves the component's own object active.
        var holder = new SceneObject("GlobalProgressLoader", canvas);
        holder.Transform.Stretch();
        var overlay = Widgets.Panel(holder, "Loader", Theme.Dim).SceneObject;
        var spinner = new SceneObject("Spinner", overlay);
        // The spinner covers 44 to 4 above the centre and the message 8 to 56 below it, so they
        // don't overlap.
        spinner.Transform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -24), new Vector2(40, 40));
        spinner.AddComponent<Spinner>();
        var message = Widgets.Label(overlay, "Message", string.Empty, Theme.FontBody, Theme.TextPrimary);
        Widgets.Row(message.SceneObject, 0.5f, 32, 48, Theme.SpaceXl);
        message.Wrap = true;
        Loader = holder.AddComponent<GlobalProgressLoader>(l =>
        {
            l._loader = overlay;
            l._textMessage = message;
        });
    }

    /// <summary>
    /// Makes a page that fills the content area, with a hint text that is handed to
    /// PagePlaceholder. Pages overlap completely, which is why ShowPage keeps just one active.
    /// </summary>
    private static SceneObject Page(SceneObject content, string name, string placeholderText)
    {
        var page = new SceneObject(name, content);
        page.Transform.Stretch();
        var placeholder = Widgets.Label(page, "Placeholder", placeholderText, Theme.FontBody, Theme.TextSecondary);
        placeholder.Wrap = true;
        placeholder.Transform.Stretch(Theme.SpaceXl, 0, Theme.SpaceXl, 0);
        page.AddComponent<PagePlaceholder>(c => c._placeholder = placeholder.SceneObject);
        return page;
    }
}
