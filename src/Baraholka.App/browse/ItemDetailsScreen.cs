using System.Numerics;
using Baraholka.App.UI;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Browse;

/// Builds the item details panel over a page: category, icon and name at the top, the rows of
/// the info blocks in a scrolled column below, a close button at the bottom.
public static class ItemDetailsScreen
{
    private const float HeaderHeight = 112;
    private const float RowHeight = 30;
    private const float TitleHeight = 34;
    private const float ValueWidth = 196;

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
        name.Transform.Stretch(Theme.SpaceS + 104, Theme.SpaceS + 24, Theme.SpaceS, 0);
        name.Transform.AnchorMax = new Vector2(1, 0);
        name.Transform.SizeDelta = new Vector2(-(2 * Theme.SpaceS) - 104, 80);
        name.Transform.AnchoredPosition = new Vector2(52, Theme.SpaceS + 24 + 40);

        var view = new SceneObject("Rows", window);
        view.Transform.Stretch(Theme.SpaceS, HeaderHeight, Theme.SpaceS, Theme.ButtonHeight + (2 * Theme.SpaceS));
        view.AddComponent<Image>(i => i.Color = Theme.Background);
        var (_, content) = ScrollViews.Vertical(view, "ContentKeyValue");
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

        var panel = window.AddComponent<PanelItemData>(p =>
        {
            p._textCatItem = category;
            p._textNameItem = name;
            p._imageIconItem = icon;
            p._group = group;
            p._windowInfo = sliding.OpenWindow;
            p._lineTemplate = LineTemplate();
            p._contentKeyValue = content;
            p._keyValueTemplate = RowTemplate(withValue: true);
            p._textValueTemplate = RowTemplate(withValue: false);
            p._languageManager = language;
        });
        return new ItemDetails(sliding, panel);
    }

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

        return row.AddComponent<ItemKeyValue>(r =>
        {
            r._textKey = key;
            r._textValue = value;
            r._bgColor = bg;
            r._colorOne = Theme.Surface;
            r._colorTwo = Theme.SurfaceRaised;
        });
    });
}
