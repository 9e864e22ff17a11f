using System.Numerics;
using Baraholka.App.Catalogue;
using Baraholka.App.Core;
using Baraholka.App.UI;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Auction;

/// Builds the lot list of the auction page: the sort bar with the details control on top, the
/// virtual list of lots, and the page strip at the bottom; and the history windows on the window
/// layer.
public static class AuctionScreen
{
    /// The key of the main window's auction page: the item list over the picked item's lots.
    public const string PageKey = "Auction";

    /// <summary>
    /// The bar, strip and age row heights are used twice, for the element itself and for the list's
    /// insets, so a change here moves the list along with it.
    /// </summary>
    private const float BarHeight = 40;
    private const float StripHeight = 36;
    private const float PageButtonWidth = 40;
    private const float IconWell = 64;
    private const float AgeHeight = 24;

    /// The sort buttons' labels, in the order of their keys (time left, current bid, buy-out).
    public static readonly string[] SortLabels = ["Время", "Ставка", "Выкуп"];

    public const string TextDetails = "История";
    /// <summary>
    /// Shown in the Idle state, before a first item is picked.
    /// </summary>
    public const string TextPick = "Выберите предмет, чтобы увидеть его лоты";
    /// <summary>
    /// The text of the second window, which the manager opens in place of the chart's when the
    /// loaded pages hold no sale.
    /// </summary>
    public const string TextNoHistory = "Этот предмет ещё не продавался";

    /// What the lot list's controller and cells use.
    public sealed record Dependencies
    {
        public required ItemManager Items { get; init; }

        public required RemoteConfigManager RemoteConfig { get; init; }

        /// The game's web API origin; null: no address, every load fails with a log line.
        public Uri? GameApi { get; init; }

        /// Longest reply read from the game API, in bytes.
        public int MaxReplyBytes { get; init; } = Baraholka.App.Platform.HttpReplies.DefaultMaxBytes;

        public HttpMessageHandler? Handler { get; init; }

        /// The chart the history load drives when the screen is built without its history views.
        public IHistoryChart Chart { get; init; } = NoHistoryChart.Instance;

        /// Most history pages one insight load reads: an operator's budget of requests per load.
        public int InsightMaxPages { get; init; } = AuctionManager.InsightMaxPages;

        /// Whose market is shown; null: RU's.
        public RegionSetting? Region { get; init; }
    }

    /// The lot list alone: its history load drives <see cref="Dependencies.Chart"/>.
    public static AuctionView Build(SceneObject area, SceneObject windows, Dependencies deps) =>
        Build(area, windows, deps, language: null).Auction;

    /// The lot list with the price history views in its history window (their chart over the
    /// window layer): the chart the history load drives is the one built here.
    public static (AuctionView Auction, HistoryViews History) BuildWithHistory(SceneObject area, SceneObject windows, Dependencies deps, LanguageManager language)
    {
        ArgumentNullException.ThrowIfNull(language);
        var (auction, history) = Build(area, windows, deps, language);
        return (auction, history!);
    }

    private static (AuctionView Auction, HistoryViews? History) Build(SceneObject area, SceneObject windows, Dependencies deps, LanguageManager? language)
    {
        ArgumentNullException.ThrowIfNull(area);
        ArgumentNullException.ThrowIfNull(deps);
        var items = deps.Items;
        // Attached last: the history views it drives are built after the rest of the list, and
        // the controller gets them before it wakes.
        var manager = new AuctionManager();
        var root = new SceneObject("AuctionLots", area);
        root.Transform.Stretch();
        Widgets.Panel(root, "Background", Theme.Background);

        // The sort bar: three sort buttons and the details control, in one row.
        var bar = new SceneObject("SortBar", root);
        Top(bar, Theme.SpaceXs, BarHeight);
        var sortButtons = new List<ButtonTabStep>();
        for (var i = 0; i < SortLabels.Length; i++)
            sortButtons.Add(TabButton(bar, "Sort" + i, SortLabels[i], withArrow: true, Column(i, SortLabels.Length + 1)));
        var sort = bar.AddComponent<SortManager>(s => s.Init(new SortManager.Parts(sortButtons)));
        var details = new SceneObject("ButtonDetails", bar);
        Column(SortLabels.Length, SortLabels.Length + 1)(details.Transform);
        var detailsFace = details.AddComponent<Image>(i => { i.Color = Theme.SurfaceRaised; i.CornerRadius = Theme.RadiusCell; });
        LegibleText.Apply(Widgets.Label(details, "Label", TextDetails, Theme.FontBody, Theme.TextPrimary)).Transform.Stretch();

        // The list: a virtual list of fixed-height rows between the bars.
        var listArea = new SceneObject("List", root);
        listArea.Transform.Stretch(Theme.SpaceXs, BarHeight + (2 * Theme.SpaceXs), Theme.SpaceXs, StripHeight + AgeHeight + (2 * Theme.SpaceXs));
        // Between the list and the page strip: how old the lots are, and their refresh.
        var ageRow = new SceneObject("DataAge", root);
        Bottom(ageRow, Theme.SpaceXs, AgeHeight);
        ageRow.Transform.AnchoredPosition = new Vector2(Theme.SpaceXs, -(StripHeight + (2 * Theme.SpaceXs)));
        var (grid, scroll) = LotList(listArea, items, left: 0);
        var loading = new SceneObject("Loading", listArea);
        loading.Transform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(32, 32));
        loading.AddComponent<Spinner>();
        var notItem = ListMessage.Build(listArea, "CellNotItem", AuctionManager.TextNoLots, Theme.TextSecondary);
        var failed = ListMessage.Build(listArea, "CellFailed", AuctionManager.TextFailed, Theme.Negative);
        var notConfigured = ListMessage.Build(listArea, "CellNotConfigured", Theme.TextNotConfigured, Theme.TextSecondary);
        var hint = ListMessage.Build(listArea, "Hint", TextPick, Theme.TextSecondary);

        // The page strip: a row of numbered buttons that scrolls sideways when it is long.
        var strip = new SceneObject("PageStrip", root);
        Bottom(strip, Theme.SpaceXs, StripHeight);
        var stripContent = ScrollViews.Horizontal(strip, Theme.SpaceXs);
        var steps = strip.AddComponent<StepController>(s => s.Init(new StepController.Parts(stripContent, new Template<ButtonTabStep>("ButtonStep", button =>
        {
            button.AddComponent<LayoutElement>(e => e.PreferredWidth = PageButtonWidth);
            return Tab(button, string.Empty, withArrow: false);
        }))));

        var historyWindow = SlidingWindow.Create(windows, "WindowHistory", "История цен");
        var notHistoryWindow = SlidingWindow.Create(windows, "WindowNotHistory", "История цен", 0.3f);
        var notice = Widgets.Label(SlidingWindow.Body(notHistoryWindow), "Notice", TextNoHistory, Theme.FontEmphasis, Theme.TextSecondary);
        notice.Transform.Stretch();
        notice.Wrap = true;

        Widgets.Clickable(details, detailsFace, manager.OpenWindowDetails);
        var age = DataAge.Build(ageRow, new Insight.LotListAgeSource(manager));
        // The price history's summary fills the window the details control opens; its chart
        // opens over everything from the summary.
        var history = language is null ? null : HistoryScreen.Build(SlidingWindow.Body(historyWindow), windows, language);
        manager.Init(new AuctionManager.Dependencies
        {
            Grid = grid,
            List = scroll,
            NoLots = notItem,
            Failed = failed,
            NotConfigured = notConfigured,
            Loading = loading,
            Hint = hint,
            Steps = steps,
            Sort = sort,
            HistoryWindow = historyWindow,
            NotHistoryWindow = notHistoryWindow,
            RemoteConfig = deps.RemoteConfig,
            GameApi = deps.GameApi,
            MaxReplyBytes = deps.MaxReplyBytes,
            Handler = deps.Handler,
            Chart = history?.Chart ?? deps.Chart,
            InsightMaxPages = deps.InsightMaxPages,
            Region = deps.Region,
        });
        root.AddComponent(manager);
        return (new AuctionView(root, manager, sort, steps, grid, scroll, details, historyWindow, SlidingWindow.Body(historyWindow), notHistoryWindow, age), history);
    }

    /// One lot row: icon on a lighter well at the left, the name and amount on the first line,
    /// the prices on the second, the countdown on the third. No layout group: every part is
    /// placed by anchors, so a changing text lays out only itself.
    internal static Template<LootCell> CellTemplate(ItemManager? items) => new("LootCell", cell =>
    {
        cell.AddComponent<Image>(i => { i.Color = Theme.Surface; i.CornerRadius = Theme.RadiusCell; });
        var well = new SceneObject("Well", cell);
        well.Transform.Place(new Vector2(0, 0.5f), new Vector2(Theme.SpaceS, 0), new Vector2(IconWell, IconWell));
        well.AddComponent<Image>(i => { i.Color = Theme.IconWell; i.CornerRadius = Theme.RadiusCell; });
        var iconObject = new SceneObject("Icon", well);
        iconObject.Transform.Stretch(Theme.SpaceXs, Theme.SpaceXs, Theme.SpaceXs, Theme.SpaceXs);
        var icon = iconObject.AddComponent<ItemIcon>(i => i.RaycastTarget = false);
        var left = IconWell + (2 * Theme.SpaceS);
        var name = Line(cell, "TextNameItem", Theme.FontEmphasis, Theme.TextPrimary, left, 6, 64);
        var amount = Line(cell, "TextAmount", Theme.FontBody, Theme.TextSecondary, 0, 6, Theme.SpaceM);
        amount.Alignment = TextAnchor.MiddleRight;
        amount.Transform.AnchorMin = new Vector2(1, 0);
        amount.Transform.AnchorMax = new Vector2(1, 0);
        amount.Transform.Pivot = new Vector2(1, 0);
        amount.Transform.SizeDelta = new Vector2(56, 24);
        amount.Transform.AnchoredPosition = new Vector2(-Theme.SpaceM, 6);
        var buy = Line(cell, "TextBuyItem", Theme.FontCaption, Theme.TextSecondary, left, 32, Theme.SpaceM);
        var time = Line(cell, "TextTimeLoot", Theme.FontBody, Theme.Accent, left, 56, Theme.SpaceM);
        var current = Line(cell, "TextCurrentItem", Theme.FontCaption, Theme.TextSecondary, left, 56, Theme.SpaceM);
        current.Alignment = TextAnchor.MiddleRight;
        return cell.AddComponent<LootCell>(c => c.Init(new LootCell.Parts(icon, time, name, current, buy, amount) { Items = items }));
    });

    /// One line of a list row, placed by anchors: <paramref name="left"/> and <paramref name="right"/> are its insets, <paramref name="top"/> its offset from the row's top.
    internal static Text Line(SceneObject cell, string name, float size, Color color, float left, float top, float right)
    {
        var text = LegibleText.Apply(Widgets.Label(cell, name, string.Empty, size, color, TextAnchor.MiddleLeft));
        text.Wrap = false;
        var t = text.Transform;
        t.AnchorMin = Vector2.Zero;
        t.AnchorMax = new Vector2(1, 0);
        t.Pivot = Vector2.Zero;
        t.SizeDelta = new Vector2(-(left + right), 22);
        t.AnchoredPosition = new Vector2(left, top);
        return text;
    }

    private static ButtonTabStep TabButton(SceneObject bar, string name, string label, bool withArrow, Action<RectTransform> place)
    {
        var button = new SceneObject(name, bar);
        // The caller supplies the placement as a function, so Tab stays free of position and can
        // also serve the strip, where a layout group places the buttons.
        place(button.Transform);
        return Tab(button, label, withArrow);
    }

    /// A tab's face, its label (the index when <paramref name="label"/> is empty), an accent bar
    /// under it while selected, and the direction arrow for sort tabs.
    private static ButtonTabStep Tab(SceneObject button, string label, bool withArrow)
    {
        var face = button.AddComponent<Image>(i => { i.Color = Theme.SurfaceRaised; i.CornerRadius = Theme.RadiusCell; });
        var text = LegibleText.Apply(Widgets.Label(button, "Label", label, Theme.FontBody, Theme.TextPrimary));
        text.Transform.Stretch(0, 0, withArrow ? 20 : 0, 0);
        Text? arrow = null;
        if (withArrow)
        {
            arrow = Widgets.Label(button, "Arrow", "▼", Theme.FontCaption, Theme.TextSecondary);
            arrow.Transform.AnchorMin = new Vector2(1, 0);
            arrow.Transform.AnchorMax = new Vector2(1, 1);
            arrow.Transform.Pivot = new Vector2(1, 0.5f);
            arrow.Transform.SizeDelta = new Vector2(24, 0);
            arrow.Transform.AnchoredPosition = new Vector2(-Theme.SpaceXs, 0);
        }

        var selectBar = new SceneObject("SelectBar", button);
        selectBar.Transform.AnchorMin = new Vector2(0, 1);
        selectBar.Transform.AnchorMax = new Vector2(1, 1);
        selectBar.Transform.Pivot = new Vector2(0.5f, 1);
        selectBar.Transform.SizeDelta = new Vector2(-2 * Theme.SpaceS, Theme.SelectBarWidth);
        selectBar.AddComponent<Image>(i => { i.Color = Theme.Accent; i.RaycastTarget = false; });
        selectBar.SetActive(false);
        var tab = button.AddComponent<ButtonTabStep>(b => b.Init(new ButtonTabStep.Parts(face)
        {
            IndexText = label.Length == 0 ? text : null,
            Arrow = arrow,
            SelectBar = selectBar,
        }));
        Widgets.Clickable(button, face, tab.Click, Theme.TabButton);
        return tab;
    }

    /// A list of lot rows filling <paramref name="area"/>: masked, scrolled, one row per line with
    /// the scroll bar on the right, and only the rows in sight bound. <paramref name="left"/> is
    /// the rows' inset from the area's left edge.
    internal static (VirtualGrid<LootCell> Grid, ScrollRect Scroll) LotList(SceneObject area, ItemManager? items, float left)
    {
        var view = new SceneObject("Lots", area);
        view.Transform.Stretch();
        view.AddComponent<Image>(i => i.Color = Theme.Surface with { A = 0 });
        view.AddComponent<Mask>();
        var content = new SceneObject("Content", view);
        // Full width at the top with zero height to start with. The manager's ScrollToRow later
        // compares this height with the view's, and does nothing while the content fits.
        content.Transform.AnchorMin = Vector2.Zero;
        content.Transform.AnchorMax = new Vector2(1, 0);
        content.Transform.Pivot = Vector2.Zero;
        content.Transform.SizeDelta = Vector2.Zero;
        var scroll = view.AddComponent<ScrollRect>(s => s.Content = content.Transform);
        var grid = view.AddComponent<VirtualGrid<LootCell>>(g =>
        {
            g.Scroll = scroll;
            g.CellTemplate = CellTemplate(items);
            // The fixed height is what lets a row be found by its index without building it: each
            // row starts LootCell.Height plus one gap after the one before.
            g.CellSize = new Vector2(100, LootCell.Height);
            g.Columns = 1;
            g.StretchWidth = true;
            g.Spacing = new Vector2(0, Theme.SpaceXs);
            // The right padding keeps the rows clear of the scroll bar, which is built on the view
            // and not on the content, so it stays put while the rows move.
            g.Padding = new Padding(Left: left, Right: Theme.ScrollBarWidth + Theme.SpaceXs);
        });
        ScrollBar.Build(view, scroll);
        return (grid, scroll);
    }

    /// <summary>
    /// Returns a placement for one of count equal columns. Index 1 of 4 spans 0.25 to 0.5 of the
    /// width; the cast matters, as whole-number division would give 0 for both. The centred pivot
    /// takes half of SpaceXs off each side, leaving a full one between neighbours.
    /// </summary>
    private static Action<RectTransform> Column(int index, int count) => t =>
    {
        t.AnchorMin = new Vector2((float)index / count, 0);
        t.AnchorMax = new Vector2((float)(index + 1) / count, 1);
        t.Pivot = new Vector2(0.5f, 0.5f);
        t.SizeDelta = new Vector2(-Theme.SpaceXs, 0);
        t.AnchoredPosition = Vector2.Zero;
    };

    /// <summary>
    /// Pins a strip of fixed height to the parent's top edge, inset on the left, top and right.
    /// Inset 4 and height 40 in a parent 400 wide give a box 392 wide, from 4 to 44 down.
    /// </summary>
    private static void Top(SceneObject target, float inset, float height)
    {
        var t = target.Transform;
        t.AnchorMin = Vector2.Zero;
        t.AnchorMax = new Vector2(1, 0);
        t.Pivot = Vector2.Zero;
        t.SizeDelta = new Vector2(-2 * inset, height);
        t.AnchoredPosition = new Vector2(inset, inset);
    }

    /// <summary>
    /// The mirror of Top: anchor and pivot lie on the bottom edge, so the offset is negative to
    /// move up. Inset 4 and height 36 in a parent 600 high cover 560 to 596.
    /// </summary>
    private static void Bottom(SceneObject target, float inset, float height)
    {
        var t = target.Transform;
        t.AnchorMin = new Vector2(0, 1);
        t.AnchorMax = new Vector2(1, 1);
        t.Pivot = new Vector2(0, 1);
        t.SizeDelta = new Vector2(-2 * inset, height);
        t.AnchoredPosition = new Vector2(inset, -inset);
    }
}
