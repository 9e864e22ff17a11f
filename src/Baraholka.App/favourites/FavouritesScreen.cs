using System.Numerics;
using Baraholka.App.Auction;
using Baraholka.App.Catalogue;
using Baraholka.App.Core;
using Baraholka.App.UI;
using Baraholka.Engine.Platform;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Favourites;

/// Builds the favourites page: the watcher's bar (switch, countdown, add button) on top, the
/// watch list, then the lots the watcher found; the item picker and the editor on the window
/// layer; and the controller on an object that stays active, so the watcher goes on while
/// another page is shown.
public static class FavouritesScreen
{
    /// The key of the main window's watch-list page.
    public const string PageKey = "Favourites";

    public const string TextWatcher = "Слежение";
    public const string TextAdd = "Добавить";
    public const string TextList = "Избранное";
    public const string TextLots = "Найденные лоты";
    public const string TextListEmpty = "Список пуст. Нажмите «Добавить» и выберите предмет.";
    public const string TextLotsHint = "Включите слежение: здесь появятся лоты, подходящие под цены из списка.";
    public const string TextLotsEmpty = "Подходящих лотов нет";
    public const string TextLotsFailed = "Не удалось загрузить лоты";
    public const string TextPicker = "Выберите предмет";
    public const string TextCostMin = "Цена выкупа от";
    public const string TextCostMax = "Цена выкупа до";
    /// <summary>
    /// Placeholder of the upper price field. It matches the rule in FavouritesMatch that a CostMax
    /// below 1 sets no upper bound: with CostMin 1000 and CostMax 0, a lot at 1000 or any higher
    /// price fits.
    /// </summary>
    public const string TextNoLimit = "без предела";
    public const string TextQuality = "Качество";
    public const string TextSave = "Сохранить";
    public const string TextCancel = "Отмена";

    private const float BarHeight = 52;
    /// <summary>
    /// Used both as a header's own height and as the offset of the list under it, so changing it
    /// moves the two together.
    /// </summary>
    private const float SectionHeight = 28;
    /// <summary>
    /// The fraction of the page height where the watch list ends and the lots header begins. On a
    /// page 1000 high the list's lower edge is at 420 and the lots fill the rest.
    /// </summary>
    private const float ListShare = 0.42f;
    private const float SwitchWidth = 52;
    private const float SwitchHeight = 28;
    /// <summary>
    /// Leaves (28 - 22) / 2 = 3 units above and below the knob, the same gap that Switch keeps at
    /// the ends of the track.
    /// </summary>
    private const float KnobSize = 22;
    private const float CellWell = 44;
    private const float CellButton = 40;
    /// <summary>
    /// The card's height with the quality row. The price fields end at 226 and the quality row runs
    /// from 236 to 300, which leaves 100 for the hint and the buttons held to the bottom edge.
    /// </summary>
    private const float EditorHeight = 400;
    /// <summary>
    /// What the card loses when the quality row is not shown. It equals the step between the rows,
    /// which start at 96, 166 and 236, so moving a row means changing this too.
    /// </summary>
    private const float QualityRow = 70;

    // The lots header's data age line starts right of the title and the count badge.
    private const float AgeLeft = 190;

    public sealed record Dependencies
    {
        /// <summary>
        /// The one catalogue behind the rows, the editor, the lots list and the controller. A row
        /// whose id it does not know keeps a null CurrentItem, and clicking that row does nothing.
        /// </summary>
        public required ItemManager Items { get; init; }

        public required RemoteConfigManager RemoteConfig { get; init; }

        /// <summary>
        /// Holds the watch list's text under FavouritesController.StoreKey, and any unreadable text
        /// that had to be set aside.
        /// </summary>
        public required IKeyValueStore Store { get; init; }

        /// The game's web API origin; null: no address, every load fails with a log line.
        public Uri? GameApi { get; init; }

        /// Longest reply read from the game API, in bytes.
        public int MaxReplyBytes { get; init; } = Baraholka.App.Platform.HttpReplies.DefaultMaxBytes;

        /// <summary>
        /// Passed on to the controller for the watcher's HTTP client; may be null.
        /// </summary>
        public HttpMessageHandler? Handler { get; init; }

        /// Decides which found lots are news; null: the watcher raises no alerts.
        public FavouritesAlerts? Alerts { get; init; }

        /// Makes the alerts heard and seen; handed over to the controller, which disposes it.
        public FavouritesNotifier? Notifier { get; init; }

        /// Whose favourites and market; null: RU's.
        public RegionSetting? Region { get; init; }
    }

    public static FavouritesView Build(SceneObject page, SceneObject windows, SceneObject controllerHost, Dependencies deps)
    {
        ArgumentNullException.ThrowIfNull(page);
        ArgumentNullException.ThrowIfNull(windows);
        ArgumentNullException.ThrowIfNull(controllerHost);
        ArgumentNullException.ThrowIfNull(deps);
        var root = new SceneObject("Favourites", page);
        root.Transform.Stretch();
        Widgets.Panel(root, "Background", Theme.Background);

        // The bar: the watcher's switch and countdown at the left, the add button at the right.
        var bar = new SceneObject("Bar", root);
        Band(bar, 0, Theme.SpaceXs, 0, Theme.SpaceXs + BarHeight);
        bar.AddComponent<Image>(i => { i.Color = Theme.Surface; i.CornerRadius = Theme.RadiusCell; });
        var toggle = Switch(bar);
        var countdown = LegibleText.Apply(Widgets.Label(bar, "TextWaitUpdate", string.Empty, Theme.FontBody, Theme.TextSecondary, TextAnchor.MiddleLeft));
        countdown.Wrap = false;
        countdown.Transform.Stretch(SwitchWidth + 96 + Theme.SpaceL, 0, 132, 0);
        var add = new SceneObject("ButtonAddItem", bar);
        add.Transform.Place(new Vector2(1, 0.5f), new Vector2(-Theme.SpaceS, 0), new Vector2(116, 36));
        var addFace = add.AddComponent<Image>(i => { i.Color = Theme.PrimaryButton.Face; i.CornerRadius = Theme.RadiusCell; });
        Widgets.Label(add, "Label", TextAdd, Theme.FontEmphasis, Theme.PrimaryButton.Label).Transform.Stretch();

        // The watch list.
        var listTop = (2 * Theme.SpaceXs) + BarHeight;
        Section(root, "ListHeader", TextList, 0, listTop);
        var listView = new SceneObject("List", root);
        Band(listView, 0, listTop + SectionHeight, ListShare, 0);
        listView.AddComponent<Image>(i => i.Color = Theme.Surface with { A = 0 });
        var (listScroll, listContent) = ScrollViews.Vertical(listView);
        var group = listContent.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ChildForceExpandHeight = false;
            g.Spacing = Theme.SpaceXs;
            g.Padding = new Padding(Left: Theme.SpaceXs, Right: Theme.ScrollBarWidth + Theme.SpaceXs);
        });
        listContent.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        ScrollBar.Build(listView, listScroll);
        var listEmpty = ListMessage.Build(listView, "ListEmpty", TextListEmpty, Theme.TextSecondary);

        // The found lots: a virtual list of the auction's lot rows, with the count badge and the
        // progress indicator in its header.
        var lotsHeader = Section(root, "LotsHeader", TextLots, ListShare, Theme.SpaceS);
        var badge = new SceneObject("CountItemAuction", lotsHeader);
        badge.Transform.Place(new Vector2(0, 0.5f), new Vector2(140, 0), new Vector2(44, 22));
        badge.AddComponent<Image>(i => { i.Color = Theme.Accent; i.CornerRadius = 11; });
        var count = Widgets.Label(badge, "TextCount", string.Empty, Theme.FontCaption, Theme.OnAccent);
        count.Transform.Stretch();
        badge.SetActive(false);
        var progress = new SceneObject("ProgressBar", lotsHeader);
        progress.Transform.Place(new Vector2(1, 0.5f), new Vector2(-Theme.SpaceS, 0), new Vector2(20, 20));
        progress.AddComponent<Spinner>();
        progress.SetActive(false);
        // How old the lots are and the refresh control, between the count badge and the spinner.
        var ageRow = new SceneObject("DataAge", lotsHeader);
        ageRow.Transform.Stretch(AgeLeft, 1, Theme.SpaceS + 20 + Theme.SpaceS, 1);
        var age = DataAge.Build(ageRow, null);

        var lotsArea = new SceneObject("LotsArea", root);
        Band(lotsArea, ListShare, Theme.SpaceS + SectionHeight, 1, -Theme.SpaceXs);
        var (lots, _) = AuctionScreen.LotList(lotsArea, deps.Items, left: Theme.SpaceXs);
        var lotsHint = ListMessage.Build(lotsArea, "LotsHint", TextLotsHint, Theme.TextSecondary);
        var lotsEmpty = ListMessage.Build(lotsArea, "LotsEmpty", TextLotsEmpty, Theme.TextSecondary);
        var lotsFailed = ListMessage.Build(lotsArea, "LotsFailed", TextLotsFailed, Theme.Negative);

        // The picker: the favourites item list fills its body; a pick there opens the editor.
        var picker = SlidingWindow.Create(windows, "WindowPickFavourite", TextPicker, 0.85f);
        var pickerBody = SlidingWindow.Body(picker);

        // The controller and the editor each use the other: the controller is made first and
        // attached once the editor exists, so both are whole when they wake.
        var controllerObject = new SceneObject("FavouritesController", controllerHost);
        var controller = new FavouritesController();
        age.Source = new FavouritesLotsAgeSource(controller);
        Widgets.Clickable(add, addFace, picker.OpenWindow, Theme.PrimaryButton);
        var (editor, parts) = Editor(windows, controller, deps.Items);
        controller.Init(new FavouritesController.Dependencies
        {
            ListContent = listContent,
            CellTemplate = CellTemplate(deps.Items),
            ListGroup = group,
            ListEmpty = listEmpty,
            Toggle = toggle,
            Countdown = countdown,
            AddButton = add,
            CoveredBy = picker.CloseButton,
            Lots = lots,
            CountBadge = badge,
            Count = count,
            Progress = progress,
            LotsHint = lotsHint,
            LotsEmpty = lotsEmpty,
            LotsFailed = lotsFailed,
            Editor = editor,
            Store = deps.Store,
            Items = deps.Items,
            RemoteConfig = deps.RemoteConfig,
            GameApi = deps.GameApi,
            MaxReplyBytes = deps.MaxReplyBytes,
            Region = deps.Region,
            Handler = deps.Handler,
            Alerts = deps.Alerts,
            Notifier = deps.Notifier,
        });
        controllerObject.AddComponent(controller);
        return new FavouritesView(root, controller, editor, picker, pickerBody, toggle, add, listContent, lots, parts, age, badge, count, countdown, progress);
    }

    /// One entry row: icon on a lighter well, the cut name over the price range, then the eye
    /// (watched or not) and the delete cross at the right. The row itself opens the editor.
    internal static Template<FavouritesItemCell> CellTemplate(ItemManager? items) => new("FavouritesItemCell", cell =>
    {
        cell.AddComponent<LayoutElement>(e => e.PreferredHeight = FavouritesItemCell.Height);
        var face = cell.AddComponent<Image>(i => { i.Color = Theme.Surface; i.CornerRadius = Theme.RadiusCell; });
        var well = new SceneObject("Well", cell);
        well.Transform.Place(new Vector2(0, 0.5f), new Vector2(Theme.SpaceS - 2, 0), new Vector2(CellWell, CellWell));
        well.AddComponent<Image>(i => { i.Color = Theme.IconWell; i.CornerRadius = Theme.RadiusCell; i.RaycastTarget = false; });
        var iconObject = new SceneObject("Icon", well);
        iconObject.Transform.Stretch(Theme.SpaceXs, Theme.SpaceXs, Theme.SpaceXs, Theme.SpaceXs);
        var icon = iconObject.AddComponent<ItemIcon>(i => i.RaycastTarget = false);
        var left = CellWell + (2 * Theme.SpaceS);
        var right = (2 * CellButton) + Theme.SpaceS;
        var name = LegibleText.Apply(Widgets.Label(cell, "TextNameItem", string.Empty, Theme.FontEmphasis, Theme.TextPrimary, TextAnchor.MiddleLeft));
        Line(name, left, 5, right);
        var cost = LegibleText.Apply(Widgets.Label(cell, "TextCost", string.Empty, Theme.FontCaption, Theme.TextSecondary, TextAnchor.MiddleLeft));
        Line(cost, left, 29, right);
        var (eye, eyeImage) = IconButton(cell, "ButtonShow", -(CellButton + Theme.SpaceXs), cross: false);
        var (delete, deleteImage) = IconButton(cell, "ButtonDelete", -Theme.SpaceXs, cross: true);
        deleteImage.Color = Theme.TextSecondary;
        var component = cell.AddComponent<FavouritesItemCell>(c => c.Init(new FavouritesItemCell.Parts(icon, name, cost, eyeImage)
        {
            Items = items,
            Watched = Theme.Accent,
            Unwatched = Theme.TextDisabled,
        }));
        Widgets.Clickable(cell, face, component.Click);
        Widgets.Clickable(eye, eye.GetComponent<Image>()!, component.SetHide);
        Widgets.Clickable(delete, delete.GetComponent<Image>()!, component.Destroy);
        return component;
    });

    /// The editor: a veil that closes it, and a card that scales up from nothing with the item,
    /// the two price fields, the quality (artefacts only), the refusal hint and the buttons.
    private static (WindowSelectItemFavourites Editor, FavouritesEditorParts Parts) Editor(SceneObject windows, FavouritesController controller, ItemManager items)
    {
        var holder = new SceneObject("WindowSelectItemFavourites", windows);
        holder.Transform.Stretch();
        var veilButton = SlidingWindow.Veil(holder, "ButtonCloseGlobal");
        var card = new SceneObject("ContentScale", holder);
        card.Transform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(Theme.ReferenceResolution.X - (2 * Theme.SpaceXl), EditorHeight));
        card.AddComponent<Image>(i =>
        {
            i.Color = Theme.Surface;
            i.CornerRadius = Theme.RadiusWindow;
            i.OutlineColor = Theme.Outline;
        });

        var well = new SceneObject("Well", card);
        well.Transform.Place(Vector2.Zero, new Vector2(Theme.SpaceL, Theme.SpaceL), new Vector2(64, 64));
        well.AddComponent<Image>(i => { i.Color = Theme.IconWell; i.CornerRadius = Theme.RadiusCell; i.RaycastTarget = false; });
        var iconObject = new SceneObject("Icon", well);
        iconObject.Transform.Stretch(Theme.SpaceXs, Theme.SpaceXs, Theme.SpaceXs, Theme.SpaceXs);
        var icon = iconObject.AddComponent<ItemIcon>(i => i.RaycastTarget = false);
        var name = LegibleText.Apply(Widgets.Label(card, "TextNameItem", string.Empty, Theme.FontTitle, Theme.TextPrimary, TextAnchor.MiddleLeft));
        Line(name, 64 + (2 * Theme.SpaceL), Theme.SpaceL, Theme.SpaceL, 64);
        name.Wrap = true;

        var min = Field(card, "InputCostMin", TextCostMin, "0", 96);
        var max = Field(card, "InputCostMax", TextCostMax, TextNoLimit, 166);

        var qualityPanel = new SceneObject("PanelSelectQuality", card);
        Line(qualityPanel, Theme.SpaceL, 236, Theme.SpaceL, 64);
        var qualityLabel = LegibleText.Apply(Widgets.Label(qualityPanel, "Label", TextQuality, Theme.FontCaption, Theme.TextSecondary, TextAnchor.MiddleLeft));
        Line(qualityLabel, 0, 0, 0, 20);
        var dropdownObject = new SceneObject("DropdownQuality", qualityPanel);
        Line(dropdownObject, 0, 22, 0, 40);
        dropdownObject.AddComponent<Image>(i => { i.Color = Theme.SurfaceRaised; i.CornerRadius = Theme.RadiusCell; i.OutlineColor = Theme.Outline; });
        var caption = Widgets.Label(dropdownObject, "Caption", string.Empty, Theme.FontBody, Theme.TextPrimary, TextAnchor.MiddleLeft);
        caption.Transform.Stretch(Theme.SpaceM, 0, 32, 0);
        var arrow = Widgets.Label(dropdownObject, "Arrow", "▼", Theme.FontCaption, Theme.TextSecondary);
        arrow.Transform.Place(new Vector2(1, 0.5f), new Vector2(-Theme.SpaceM, 0), new Vector2(16, 16));
        var dropdown = dropdownObject.AddComponent<Dropdown>(d =>
        {
            d.CaptionText = caption;
            d.FontSize = Theme.FontBody;
            d.ItemHeight = 36;
            d.ListColor = Theme.SurfaceRaised;
            d.ItemColor = Theme.SurfacePressed;
            d.TextColor = Theme.TextPrimary;
        });

        var hint = LegibleText.Apply(Widgets.Label(card, "TextHint", PriceInput.Hint, Theme.FontBody, Theme.Negative, TextAnchor.MiddleLeft));
        // Just above the buttons, both held to the card's bottom, so a card without the
        // quality row is simply shorter.
        hint.Transform.AnchorMin = new Vector2(0, 1);
        hint.Transform.AnchorMax = new Vector2(1, 1);
        hint.Transform.Pivot = new Vector2(0, 1);
        hint.Transform.SizeDelta = new Vector2(-2 * Theme.SpaceL, 24);
        hint.Transform.AnchoredPosition = new Vector2(Theme.SpaceL, -(Theme.SpaceL + Theme.ButtonHeight + Theme.SpaceS));
        hint.Wrap = true;

        var buttons = new SceneObject("Buttons", card);
        buttons.Transform.AnchorMin = new Vector2(0, 1);
        buttons.Transform.AnchorMax = new Vector2(1, 1);
        buttons.Transform.Pivot = new Vector2(0.5f, 1);
        buttons.Transform.SizeDelta = new Vector2(-2 * Theme.SpaceL, Theme.ButtonHeight);
        buttons.Transform.AnchoredPosition = new Vector2(0, -Theme.SpaceL);
        // Made now for the buttons below to call, attached once its parts exist.
        var editor = new WindowSelectItemFavourites();
        var cancel = Widgets.Button(buttons, "ButtonCancel", TextCancel, Theme.SecondaryButton, left: true, () => editor.CloseWindow());
        var addButton = Widgets.Button(buttons, "ButtonAddItem", TextAdd, Theme.PrimaryButton, left: false, () => editor.AddItem());
        var saveButton = Widgets.Button(buttons, "ButtonSaveItem", TextSave, Theme.PrimaryButton, left: false, () => editor.SaveItem());

        editor.Init(new WindowSelectItemFavourites.Parts
        {
            Icon = icon,
            Name = name,
            CostMin = min,
            CostMax = max,
            Quality = dropdown,
            QualityPanel = qualityPanel,
            Veil = veilButton.SceneObject,
            Card = card.Transform,
            AddButton = addButton,
            SaveButton = saveButton,
            Hint = hint,
            Controller = controller,
            Items = items,
            Duration = Theme.SlideSeconds,
            Ease = Theme.SlideEase,
            HeightWithQuality = EditorHeight,
            HeightWithoutQuality = EditorHeight - QualityRow,
        });
        holder.AddComponent(editor);
        veilButton.OnClick += editor.CloseWindow;
        return (editor, new FavouritesEditorParts(min, max, dropdown, qualityPanel, addButton, saveButton, cancel, hint));
    }

    private static InputField Field(SceneObject card, string name, string label, string placeholder, float top)
    {
        var caption = LegibleText.Apply(Widgets.Label(card, name + "Label", label, Theme.FontCaption, Theme.TextSecondary, TextAnchor.MiddleLeft));
        Line(caption, Theme.SpaceL, top, Theme.SpaceL, 20);
        var field = new SceneObject(name + "Field", card);
        Line(field, Theme.SpaceL, top + 22, Theme.SpaceL, 40);
        // No character limit: a cut-off paste would be read as another number without a word.
        // Digits only: a price is whole roubles, and group separators pasted along are dropped.
        return Widgets.TextInput(field, name, placeholder, f => f.CharacterFilter = char.IsAsciiDigit);
    }

    private static CustomToggle Switch(SceneObject bar)
    {
        var row = new SceneObject("Watcher", bar);
        row.Transform.Place(new Vector2(0, 0.5f), new Vector2(Theme.SpaceS, 0), new Vector2(SwitchWidth + 96, 40));
        var face = row.AddComponent<Image>(i => { i.Color = Theme.Surface; i.CornerRadius = Theme.RadiusCell; });
        var holder = new SceneObject("Switch", row);
        holder.Transform.Place(new Vector2(0, 0.5f), new Vector2(Theme.SpaceXs, 0), new Vector2(SwitchWidth, SwitchHeight));
        var toggle = Widgets.Switch(holder, SwitchWidth, SwitchHeight, KnobSize);
        holder.AddComponent<FavouritesToggleStart>(s => s.Init(new FavouritesToggleStart.Parts(toggle) { On = false }));
        var label = Widgets.Label(row, "Label", TextWatcher, Theme.FontBody, Theme.TextPrimary, TextAnchor.MiddleLeft);
        label.Transform.Stretch(SwitchWidth + Theme.SpaceS + Theme.SpaceXs, 0, 0, 0);
        // The whole row flips the switch: the knob alone is a small target.
        Widgets.Clickable(row, face, toggle.Click, Theme.RowButton);
        return toggle;
    }

    private static (SceneObject Button, Image Color) IconButton(SceneObject cell, string name, float offsetX, bool cross)
    {
        var button = new SceneObject(name, cell);
        button.Transform.Place(new Vector2(1, 0.5f), new Vector2(offsetX, 0), new Vector2(CellButton, CellButton));
        button.AddComponent<Image>(i => { i.Color = Theme.Surface; i.CornerRadius = Theme.RadiusCell; });
        var iconObject = new SceneObject("Icon", button);
        iconObject.Transform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(22, 22));
        var image = iconObject.AddComponent<Image>(i =>
        {
            i.Color = Theme.Accent;
            i.FillAmount = 0; // the colour carrier of the drawn icon; draws nothing itself
            i.RaycastTarget = false;
        });
        iconObject.AddComponent<TabIcon>(i => i.Init(new TabIcon.Parts(cross ? Icons.Delete : Icons.Watched, image)));
        return (button, image);
    }

    private static SceneObject Section(SceneObject root, string name, string title, float anchorY, float top)
    {
        var header = new SceneObject(name, root);
        // Both edges use the same share, so the header keeps its height of 28 and only its
        // position follows the page: share 0 for the watch list, ListShare for the lots.
        Band(header, anchorY, top, anchorY, top + SectionHeight);
        var text = LegibleText.Apply(Widgets.Label(header, "Title", title, Theme.FontEmphasis, Theme.TextSecondary, TextAnchor.MiddleLeft));
        text.Transform.Stretch(Theme.SpaceS, 0, 0, 0);
        return header;
    }

    /// Places <paramref name="target"/> across the parent's width between two heights, each a
    /// fraction of the parent's height plus an offset (y grows downwards).
    private static void Band(SceneObject target, float topShare, float topOffset, float bottomShare, float bottomOffset)
    {
        var t = target.Transform;
        t.AnchorMin = new Vector2(0, topShare);
        t.AnchorMax = new Vector2(1, bottomShare);
        t.Pivot = Vector2.Zero;
        // The size is relative to the anchors: the width is the parent's less one SpaceXs on each
        // side, and the height is the distance between the two shares plus this difference. With
        // equal shares the offsets alone set the height, so bottomOffset must then be the larger.
        t.SizeDelta = new Vector2(-2 * Theme.SpaceXs, bottomOffset - topOffset);
        t.AnchoredPosition = new Vector2(Theme.SpaceXs, topOffset);
    }

    private static void Line(Component part, float left, float top, float right, float height = 22) => Line(part.SceneObject, left, top, right, height);

    /// <summary>
    /// Places a part below the parent's top edge with fixed side insets, so its width follows the
    /// parent while its height stays as given. Top 236 and height 64 cover 236 to 300.
    /// </summary>
    private static void Line(SceneObject part, float left, float top, float right, float height = 22)
    {
        var t = part.Transform;
        t.AnchorMin = Vector2.Zero;
        t.AnchorMax = new Vector2(1, 0);
        t.Pivot = Vector2.Zero;
        t.SizeDelta = new Vector2(-(left + right), height);
        t.AnchoredPosition = new Vector2(left, top);
        // Text placed this way is held to one line; a caller that wants wrapping must turn it on
        // afterwards. Holders without a Text of their own are left alone, and their children are
        // not touched.
        if (part.GetComponent<Text>() is { } text)
            text.Wrap = false;
    }
}
