using System.Numerics;
using Baraholka.App.UI;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Browse;

/// Builds the item details panel over a page: category, icon and name at the top, the rows of
/// the info blocks in a scrolled column below, a close button at the bottom.
public static class ItemDetailsScreen
{
    /// <summary>
    /// Distance from the window body's top to the scrolled rows; the icon, category and name have
    /// to fit inside it.
    /// </summary>
    private const float HeaderHeight = 112;
    private const float RowHeight = 30;
    private const float TitleHeight = 34;
    private const float ValueWidth = 196;
    /// <summary>
    /// The icon's 96 units plus a gap of 8, counted from the icon's left edge. The category label
    /// repeats the sum as a literal 104, so change them together.
    /// </summary>
    private const float IconBox = 104;
    /// <summary>
    /// The category label is 20 high and starts at Theme.SpaceS, so the name begins 4 units below
    /// it.
    /// </summary>
    private const float NameTop = Theme.SpaceS + 24;
    private const float NameHeight = 80;
    private const float ChipWidth = 34;
    private const float ChipHeight = 26;
    private const int MaxChips = 6;

    public static ItemDetails Build(SceneObject parent, BrowseDependencies deps)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(deps);
        var language = deps.LanguageManager;
        var sliding = SlidingWindow.Create(parent, "WindowInfo", "Предмет", 0.88f);
        var window = SlidingWindow.Body(sliding);

        var category = Widgets.Label(window, "TextCatItem", "", Theme.FontCaption, Theme.TextSecondary, TextAnchor.MiddleLeft);
        category.Transform.Place(Vector2.Zero, new Vector2(Theme.SpaceS + 104, Theme.SpaceS), new Vector2(400, 20));
        var iconObject = new SceneObject("ImageIconItem", window);
        iconObject.Transform.Place(Vector2.Zero, new Vector2(Theme.SpaceS, Theme.SpaceS), new Vector2(96, 96));
        iconObject.AddComponent<Image>(i => { i.Color = Theme.Surface; i.CornerRadius = Theme.RadiusCell; i.RaycastTarget = false; });
        var icon = new SceneObject("Icon", iconObject).AddComponent<ItemIcon>(i => i.RaycastTarget = false);
        icon.Transform.Stretch(Theme.SpaceXs, Theme.SpaceXs, Theme.SpaceXs, Theme.SpaceXs);
        var name = Widgets.Label(window, "TextNameItem", "", Theme.FontTitle, Theme.TextPrimary, TextAnchor.UpperLeft);
        name.Wrap = true;
        PlaceName(name, 0);
        var levels = LevelStrip(window, sliding);

        var view = new SceneObject("Rows", window);
        view.Transform.Stretch(Theme.SpaceS, HeaderHeight, Theme.SpaceS, Theme.ButtonHeight + (2 * Theme.SpaceS));
        // Clear, not painted: below a short item the window's own surface shows, and the wheel
        // still finds the scroll view anywhere in it.
        view.AddComponent<Image>(i => i.Color = Color.Transparent);
        var (scroll, content) = ScrollViews.Vertical(view, "ContentKeyValue");
        var group = content.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ChildForceExpandHeight = false;
        });
        content.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);

        var buttons = new SceneObject("Buttons", window);
        Widgets.Row(buttons, 1, -(Theme.SpaceS + (Theme.ButtonHeight / 2)), Theme.ButtonHeight, 0);
        var close = Widgets.Button(buttons, "ButtonClose", "Закрыть", Theme.SecondaryButton, left: true, sliding.CloseWindow);
        close.Transform.AnchorMax = new Vector2(1, 1);

        var panel = window.AddComponent<PanelItemData>(p => p.Init(new PanelItemData.Parts(
            Category: category,
            Name: name,
            Icon: icon,
            Content: content,
            LineTemplate: LineTemplate(),
            ValueTemplate: RowTemplate(withValue: true),
            TitleTemplate: RowTemplate(withValue: false),
            LinkTemplate: LinkTemplate(),
            Language: language)
        {
            Group = group,
            OpenWindow = sliding.OpenWindow,
            Scroll = scroll,
            LevelSelector = levels,
            ShowLevelSelector = shown =>
            {
                levels.SceneObject.SetActive(shown);
                PlaceName(name, shown ? levels.Width + Theme.SpaceS : 0);
            },
            ColorChanged = Theme.Accent,
            FindItem = new ItemNameIndex(deps.ItemManager).Find,
            Levels = deps.Levels,
            ItemAtLevel = deps.ItemAtLevel,
            Barter = () => deps.ItemManager.Barter,
            ItemById = deps.ItemManager.GetItem,
            Items = deps.ItemManager,
            IsOpen = () => sliding.IsOpen,
        }));
        return new ItemDetails(sliding, panel, category, name, icon, content);
    }

    /// The name fills the header right of the icon, less <paramref name="rightInset"/> kept
    /// free for the level selector.
    private static void PlaceName(Text name, float rightInset)
    {
        var left = Theme.SpaceS + IconBox;
        var right = Theme.SpaceS + rightInset;
        name.Transform.AnchorMin = Vector2.Zero;
        name.Transform.AnchorMax = new Vector2(1, 0);
        name.Transform.Pivot = new Vector2(0.5f, 0.5f);
        name.Transform.SizeDelta = new Vector2(-(left + right), NameHeight);
        // The pivot is the centre, so unequal insets shift it by half their difference: with no
        // right inset that is (104 - 0) / 2 = 52 to the right. Half the height is added so the top
        // edge lands on NameTop.
        name.Transform.AnchoredPosition = new Vector2((left - right) / 2, NameTop + (NameHeight / 2));
    }

    /// The level selector at the right of the name's line, hidden until an item has levels.
    private static LevelSelector LevelStrip(SceneObject window, WindowSelectItem sliding)
    {
        var strip = new SceneObject("LevelSelector", window);
        strip.Transform.AnchorMin = new Vector2(1, 0);
        strip.Transform.AnchorMax = new Vector2(1, 0);
        strip.Transform.Pivot = new Vector2(1, 0);
        strip.Transform.SizeDelta = new Vector2(0, ChipHeight);
        strip.Transform.AnchoredPosition = new Vector2(-Theme.SpaceS, NameTop);
        // Clear but hit, so the wheel between chips still steps the level.
        strip.AddComponent<Image>(i => i.Color = Color.Transparent);
        var events = EventSystem.Of(window.Loop);
        var selector = strip.AddComponent<LevelSelector>(l => l.Init(new LevelSelector.Parts(ChipTemplate())
        {
            ChipWidth = ChipWidth,
            ChipGap = Theme.SpaceXs,
            MaxChips = MaxChips,
            FaceSelected = Theme.Accent,
            FaceIdle = Theme.SurfaceRaised,
            TextSelected = Theme.OnAccent,
            TextIdle = Theme.TextPrimary,
            // Left and Right belong to a text field while one has the keys.
            TakesKeys = () => sliding.IsOpen && events.Focused is null,
        }));
        strip.SetActive(false);
        return selector;
    }

    private static Template<LevelChip> ChipTemplate() => new("LevelChip", chip =>
    {
        var face = chip.AddComponent<Image>(i => i.CornerRadius = Theme.RadiusCell / 2);
        var label = Widgets.Label(chip, "Label", "", Theme.FontBody, Theme.TextPrimary);
        label.Transform.Stretch();
        var button = Widgets.Clickable(chip, face, static () => { });
        return chip.AddComponent<LevelChip>(c => c.Init(new LevelChip.Parts(face, label, button)));
    });

    /// A row naming another item of the catalogue: accent text and a hover tint say it opens it.
    private static Template<ItemKeyValue> LinkTemplate() => new("ItemLink", row =>
    {
        var bg = row.AddComponent<Image>();
        row.AddComponent<LayoutElement>(e => e.PreferredHeight = RowHeight);
        var key = Widgets.Label(row, "Key", "", Theme.FontBody, Theme.Accent, TextAnchor.MiddleLeft);
        key.Wrap = false;
        key.Transform.Stretch(Theme.SpaceM, 0, Theme.SpaceM, 0);
        var button = Widgets.Clickable(row, bg, static () => { });
        return row.AddComponent<ItemKeyValue>(r => r.Init(new ItemKeyValue.Parts(key, bg)
        {
            ColorOne = Theme.Surface,
            ColorTwo = Theme.SurfaceRaised,
            Button = button,
        }));
    });

    /// <summary>
    /// A separator one unit high; the column's layout group takes that height from the
    /// LayoutElement.
    /// </summary>
    private static Template<SceneObject> LineTemplate() => new("Line", line =>
    {
        line.AddComponent<LayoutElement>(e => e.PreferredHeight = 1);
        line.AddComponent<Image>(i => { i.Color = Theme.Outline; i.RaycastTarget = false; });
        return line;
    });

    private static Template<ItemKeyValue> RowTemplate(bool withValue) => new(withValue ? "KeyValue" : "Title", row =>
    {
        var bg = row.AddComponent<Image>(i => i.RaycastTarget = false);
        Text key;
        Text? value = null;
        if (withValue)
        {
            row.AddComponent<LayoutElement>(e => e.PreferredHeight = RowHeight);
            key = Widgets.Label(row, "Key", "", Theme.FontBody, Theme.TextPrimary, TextAnchor.MiddleLeft);
            key.Wrap = false;
            key.Transform.Stretch(Theme.SpaceM, 0, ValueWidth + Theme.SpaceM, 0);
            value = Widgets.Label(row, "Value", "", Theme.FontBody, Theme.TextPrimary, TextAnchor.MiddleRight);
            value.Wrap = false;
            value.Transform.AnchorMin = new Vector2(1, 0);
            value.Transform.AnchorMax = new Vector2(1, 1);
            value.Transform.Pivot = new Vector2(1, 0.5f);
            value.Transform.SizeDelta = new Vector2(ValueWidth, 0);
            value.Transform.AnchoredPosition = new Vector2(-Theme.SpaceM, 0);
        }
        else
        {
            // Titles and descriptions wrap, and the row grows with the lines they take.
            row.AddComponent<LayoutElement>(e => e.MinHeight = TitleHeight);
            row.AddComponent<VerticalLayoutGroup>(g =>
            {
                g.Padding = new Padding(Theme.SpaceM, Theme.SpaceM, Theme.SpaceS, Theme.SpaceS);
                g.ChildControlWidth = true;
                g.ChildControlHeight = true;
                g.ChildForceExpandHeight = false;
            });
            key = Widgets.Label(row, "Key", "", Theme.FontEmphasis, Theme.TextPrimary, TextAnchor.MiddleLeft);
            key.Wrap = true;
        }

        return row.AddComponent<ItemKeyValue>(r => r.Init(new ItemKeyValue.Parts(key, bg)
        {
            Value = value,
            ColorOne = Theme.Surface,
            ColorTwo = Theme.SurfaceRaised,
        }));
    });
}
