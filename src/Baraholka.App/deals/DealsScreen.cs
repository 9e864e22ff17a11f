using System.Globalization;
using System.Numerics;
using Baraholka.App.Catalogue;
using Baraholka.App.Server;
using Baraholka.App.UI;
using Baraholka.Engine.Platform;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;
using Baraholka.Protocol;

namespace Baraholka.App.Deals;

/// Builds the deals page: the filter on top (threshold, least sales, order, alerts; then the
/// categories and the qualities as chips) and the virtual list of deals under it, with its
/// loading, empty, not-connected and failed sentences. The controller goes among the
/// controllers, so the subscription lives with the link rather than with the page.
public static class DealsScreen
{
    /// The key of the main window's deals page.
    public const string PageKey = "Deals";

    public const string TextThreshold = "Порог, %";
    public const string TextMinSales = "Мин. продаж";
    public const string TextByPercent = "По скидке";
    public const string TextByEnd = "По времени";
    public const string TextAlerts = "Оповещать";

    // Qualities an artefact can have on the market.
    private const int Qualities = 6;
    private const float RowHeight = 36;
    private const float ChipRow = 30;
    private const float SwitchWidth = 44;
    private const float SwitchHeight = 24;
    private const float KnobSize = 18;

    /// What the page's builder needs.
    public sealed record Dependencies
    {
        public required ItemManager Items { get; init; }

        public required ConnectLocalServer LocalServer { get; init; }

        public required IKeyValueStore Store { get; init; }

        /// Opens the item's lots (the scene switches to the auction page and picks it).
        public Action<Item>? OpenLots { get; init; }

        public Baraholka.App.Platform.IDesktopNotifications Notifications { get; init; } = Baraholka.App.Platform.NoDesktopNotifications.Instance;
    }

    public static DealsView Build(SceneObject page, SceneObject controllers, Dependencies deps)
    {
        ArgumentNullException.ThrowIfNull(page);
        ArgumentNullException.ThrowIfNull(controllers);
        ArgumentNullException.ThrowIfNull(deps);
        var controller = new SceneObject("Deals", controllers)
            .AddComponent<DealsController>(c => c.Init(new DealsController.Dependencies(deps.LocalServer, deps.Store)));
        controller.RegisterWith(deps.LocalServer);
        var dealAlerts = controller.SceneObject.AddComponent<DealsAlerts>(a => a.Init(new DealsAlerts.Dependencies(controller, deps.Store)
        {
            Notifications = deps.Notifications,
            Items = deps.Items,
        }));

        var root = new SceneObject("DealsPage", page);
        root.Transform.Stretch();
        Widgets.Panel(root, "Background", Theme.Background);

        // The first row: the two numbers, the order and the alerts switch.
        var bar = new SceneObject("FilterBar", root);
        Widgets.Row(bar, 0, Theme.SpaceXs + (RowHeight / 2), RowHeight, Theme.SpaceXs);
        var maxPercent = NumberField(bar, "MaxPercent", TextThreshold, 0f, 0.25f, 3);
        var minSales = NumberField(bar, "MinSales", TextMinSales, 0.25f, 0.5f, 4);
        var orderObject = new SceneObject("Order", bar);
        Column(orderObject.Transform, 0.5f, 0.72f);
        var orderFace = orderObject.AddComponent<Image>(i => { i.Color = Theme.SurfaceRaised; i.CornerRadius = Theme.RadiusCell; });
        var orderLabel = LegibleText.Apply(Widgets.Label(orderObject, "Label", TextByPercent, Theme.FontBody, Theme.TextPrimary));
        orderLabel.Transform.Stretch();
        var alertsObject = new SceneObject("Alerts", bar);
        Column(alertsObject.Transform, 0.72f, 1f);
        var alerts = Switch(alertsObject);

        // The chips: the categories (made by the page once the catalogue is loaded), then the
        // qualities.
        var categoryStrip = ChipStrip(root, "Categories", Theme.SpaceXs + RowHeight + Theme.SpaceXs);
        var qualityStrip = ChipStrip(root, "Qualities", Theme.SpaceXs + RowHeight + Theme.SpaceXs + ChipRow + Theme.SpaceXs);
        var qualities = new List<DealsChip>();
        for (var q = 0; q < Qualities; q++)
            qualities.Add(DealsChip.Build(qualityStrip, q.ToString(CultureInfo.InvariantCulture), deps.Items.Language.GetQualityName(q), deps.Items.Language.GetColorFromId(q)));

        // The list under the filter.
        var listTop = Theme.SpaceXs + RowHeight + (3 * Theme.SpaceXs) + (2 * ChipRow) + Theme.SpaceXs;
        var listArea = new SceneObject("List", root);
        listArea.Transform.Stretch(Theme.SpaceXs, listTop, Theme.SpaceXs, Theme.SpaceXs);
        var view = new SceneObject("DealsList", listArea);
        view.Transform.Stretch();
        view.AddComponent<Image>(i => i.Color = Theme.Surface with { A = 0 });
        var (scroll, content) = ScrollViews.Vertical(view);
        _ = content;
        var onOpen = deps.OpenLots is { } open
            ? (Action<Deal>)(deal =>
            {
                if (deps.Items.GetItem(deal.ItemId) is { } item)
                    open(item);
            })
            : null;
        var grid = view.AddComponent<VirtualGrid<DealCell>>(g =>
        {
            g.Scroll = scroll;
            g.CellTemplate = CellTemplate(deps.Items, onOpen);
            g.CellSize = new Vector2(100, DealCell.Height);
            g.Columns = 1;
            g.StretchWidth = true;
            g.Spacing = new Vector2(0, Theme.SpaceXs);
            g.Padding = new Padding(Right: Theme.ScrollBarWidth + Theme.SpaceXs);
        });
        ScrollBar.Build(view, scroll);
        var spinner = new SceneObject("Loading", listArea);
        spinner.Transform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -36), new Vector2(32, 32));
        spinner.AddComponent<Spinner>();
        var message = LegibleText.Apply(Widgets.Label(listArea, "Message", string.Empty, Theme.FontBody, Theme.TextSecondary));
        message.Wrap = true;
        message.RichText = false;
        message.Transform.Stretch(Theme.SpaceXl, 0, Theme.SpaceXl, 0);

        var dealsPage = root.AddComponent<DealsPage>(p => p.Init(new DealsPage.Parts(controller, grid, view, spinner, message)
        {
            Alerts = dealAlerts,
            MaxPercent = maxPercent,
            MinSales = minSales,
            OrderLabel = orderLabel,
            CategoryStrip = categoryStrip,
            Items = deps.Items,
            Qualities = qualities,
        }));
        var order = Widgets.Clickable(orderObject, orderFace, dealsPage.FlipOrder, Theme.RowButton);
        alerts.SceneObject.AddComponent<DealsAlertsSwitch>(s => s.Init(new DealsAlertsSwitch.Parts(alerts, dealAlerts)));
        return new DealsView(controller, dealAlerts, dealsPage, grid, scroll, maxPercent, minSales, orderLabel, order, qualities, alerts);
    }

    /// One deal row: the icon on its well, the name with the discount at the right, the prices
    /// with the pieces, and the countdown with the median's age. Placed by anchors only.
    internal static Template<DealCell> CellTemplate(ItemManager? items, Action<Deal>? onOpen) => new("DealCell", cell =>
    {
        const float iconWell = 64;
        var face = cell.AddComponent<Image>(i => { i.Color = Theme.Surface; i.CornerRadius = Theme.RadiusCell; });
        var well = new SceneObject("Well", cell);
        well.Transform.Place(new Vector2(0, 0.5f), new Vector2(Theme.SpaceS, 0), new Vector2(iconWell, iconWell));
        well.AddComponent<Image>(i => { i.Color = Theme.IconWell; i.CornerRadius = Theme.RadiusCell; i.RaycastTarget = false; });
        var iconObject = new SceneObject("Icon", well);
        iconObject.Transform.Stretch(Theme.SpaceXs, Theme.SpaceXs, Theme.SpaceXs, Theme.SpaceXs);
        var icon = iconObject.AddComponent<ItemIcon>(i => i.RaycastTarget = false);
        var left = iconWell + (2 * Theme.SpaceS);
        var name = Line(cell, "TextName", Theme.FontEmphasis, Theme.TextPrimary, left, 6, 72, TextAnchor.MiddleLeft);
        var percent = Line(cell, "TextPercent", Theme.FontEmphasis, Theme.Positive, left, 6, Theme.SpaceM, TextAnchor.MiddleRight);
        var prices = Line(cell, "TextPrices", Theme.FontCaption, Theme.TextSecondary, left, 32, 64, TextAnchor.MiddleLeft);
        var amount = Line(cell, "TextAmount", Theme.FontBody, Theme.TextSecondary, left, 32, Theme.SpaceM, TextAnchor.MiddleRight);
        var time = Line(cell, "TextTimeLeft", Theme.FontBody, Theme.Accent, left, 56, Theme.SpaceM, TextAnchor.MiddleLeft);
        var age = Line(cell, "TextAge", Theme.FontCaption, Theme.TextSecondary, left, 56, Theme.SpaceM, TextAnchor.MiddleRight);
        var component = cell.AddComponent<DealCell>(c => c.Init(new DealCell.Parts(icon, name, percent, prices, amount, time, age) { Items = items, OnOpen = onOpen }));
        Widgets.Clickable(cell, face, component.Open, Theme.RowButton);
        return component;
    });

    // A row's line as the lot rows place theirs; the texts come from the server and the
    // catalogue, so markup in them is shown as typed.
    private static Text Line(SceneObject cell, string name, float size, Color color, float left, float top, float right, TextAnchor alignment)
    {
        var text = Auction.AuctionScreen.Line(cell, name, size, color, left, top, right);
        text.Alignment = alignment;
        text.RichText = false;
        text.RaycastTarget = false;
        return text;
    }

    private static void Column(RectTransform t, float from, float to)
    {
        t.AnchorMin = new Vector2(from, 0);
        t.AnchorMax = new Vector2(to, 1);
        t.Pivot = new Vector2(0.5f, 0.5f);
        t.SizeDelta = new Vector2(-Theme.SpaceXs, 0);
        t.AnchoredPosition = Vector2.Zero;
    }

    /// A caption over a digits field, in a column of the bar.
    private static InputField NumberField(SceneObject bar, string name, string caption, float from, float to, int digits)
    {
        var column = new SceneObject(name, bar);
        Column(column.Transform, from, to);
        var label = LegibleText.Apply(Widgets.Label(column, "Caption", caption, Theme.FontCaption, Theme.TextSecondary, TextAnchor.MiddleLeft));
        label.Transform.Stretch(Theme.SpaceXs, 0, 0, 0);
        label.Transform.AnchorMax = new Vector2(0.55f, 1);
        var field = new SceneObject("Field", column);
        field.Transform.Stretch(0, 2, 0, 2);
        field.Transform.AnchorMin = new Vector2(0.55f, 0);
        return Widgets.TextInput(field, name + "Input", "", f => f.CharacterLimit = digits);
    }

    private static SceneObject ChipStrip(SceneObject root, string name, float top)
    {
        var strip = new SceneObject(name, root);
        Widgets.Row(strip, 0, top + (ChipRow / 2), ChipRow, Theme.SpaceXs);
        return ScrollViews.Horizontal(strip, Theme.SpaceXs);
    }

    /// The alerts switch with its caption; the whole column flips it.
    private static CustomToggle Switch(SceneObject column)
    {
        var face = column.AddComponent<Image>(i => { i.Color = Theme.Surface; i.CornerRadius = Theme.RadiusCell; });
        var holder = new SceneObject("Switch", column);
        holder.Transform.Place(new Vector2(0, 0.5f), new Vector2(Theme.SpaceXs, 0), new Vector2(SwitchWidth, SwitchHeight));
        var toggle = Widgets.Switch(holder, SwitchWidth, SwitchHeight, KnobSize);
        var label = LegibleText.Apply(Widgets.Label(column, "Label", TextAlerts, Theme.FontCaption, Theme.TextPrimary, TextAnchor.MiddleLeft));
        label.Transform.Stretch(SwitchWidth + Theme.SpaceS, 0, 0, 0);
        Widgets.Clickable(column, face, toggle.Click, Theme.RowButton);
        return toggle;
    }
}
