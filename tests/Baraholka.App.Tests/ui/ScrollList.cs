/*
 * Builds a scrolling list and records which rows are clicked. The view clips and scrolls, while
 * the content below it holds the rows and takes its height from them, so a row can be added at any
 * time without resizing anything by hand. Sizes and positions are settled by the host's step, so
 * callers step after Build or AddRow before they read them.
 */
using System.Numerics;
using Baraholka.Engine.Hosting;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Tests.UI;

/// A list as the views build it: a 200-high clipped viewport at y 100 over 50-high rows with a
/// button each, laid out by a vertical group that sizes the content.
internal sealed class ScrollList
{
    private readonly SceneObject _content;

    private ScrollList(ScrollRect scroll, SceneObject content)
    {
        Scroll = scroll;
        _content = content;
    }

    public ScrollRect Scroll { get; }

    public RectTransform Content => _content.Transform;

    public List<string> Clicks { get; } = [];

    public static ScrollList Build(HeadlessHost host, SceneObject parent, int rows)
    {
        _ = host;
        var view = new SceneObject("Scroll", parent);
        view.Transform.Place(Vector2.Zero, new Vector2(0, 100), new Vector2(300, 200));
        view.AddComponent<Image>(i => i.Color = Color.Transparent);
        view.AddComponent<Mask>();
        var content = new SceneObject("Content", view);
        // Both anchors lie on the view's upper edge and span its width, and the pivot is at zero,
        // so the content grows downwards from the top. Forty rows make it 2,000 high in a 200-high
        // view.
        content.Transform.AnchorMin = Vector2.Zero;
        content.Transform.AnchorMax = new Vector2(1, 0);
        content.Transform.Pivot = Vector2.Zero;
        content.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.ChildControlWidth = true;
            g.ChildForceExpandHeight = false;
        });
        content.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        var scroll = view.AddComponent<ScrollRect>(s => s.Content = content.Transform);
        var list = new ScrollList(scroll, content);
        for (var i = 0; i < rows; i++)
        {
            // Captions are padded to two digits, as in "row 07", and serve as object name, visible
            // text and click entry alike.
            list.AddRow($"row {i:00}");
        }

        return list;
    }

    public void AddRow(string caption)
    {
        var row = new SceneObject(caption, _content);
        row.Transform.SetSize(new Vector2(300, 50));
        row.AddComponent<Image>();
        // The handler captures its own caption, so Clicks tells which rows were hit and in what
        // order.
        row.AddComponent<Button>().OnClick += () => Clicks.Add(caption);
        var label = new SceneObject("Label", row);
        label.Transform.Stretch();
        label.AddComponent<Text>(t =>
        {
            t.Value = caption;
            t.RichText = false;
        });
    }
}
