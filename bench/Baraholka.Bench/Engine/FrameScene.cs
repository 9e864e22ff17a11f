/*
 * Builds one large, fixed interface tree on a headless host so that repeated frames of it can be
 * timed. The constructor does all the building, counts the tree, puts the pointer in place and
 * steps the host before it returns. After that Frame() only steps the same host again, and nothing
 * here changes the tree between calls. Callers reach the host through Host for anything else they
 * want to read or set.
 */
using System.Numerics;
using Baraholka.Engine.Hosting;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.Bench.Engine;

/// A screen the size of the app's busiest: a header and a tab bar, and a clipped, laid-out list
/// of lot rows (background, icon, name, price, countdown) of which a screenful is visible;
/// 5,000 interface objects in all. The pointer rests over the list, so every frame hit-tests it.
internal sealed class FrameScene
{
    /// <summary>
    /// Each row is five objects (the row, icon, name, price and time), so 997 rows give 4,985. The
    /// header and its title, the tab bar, five tabs with captions, the viewport and the content add
    /// 15, which makes 5,000 below the canvas. Adding an object to a row therefore means lowering
    /// this number.
    /// </summary>
    public const int Rows = 997;

    public FrameScene()
    {
        Host = new HeadlessHost();
        Host.Renderer.RecordText = false;
        var canvas = Host.CreateCanvas().SceneObject;

        var header = new SceneObject("Header", canvas);
        header.Transform.Place(Vector2.Zero, Vector2.Zero, new Vector2(540, 80));
        header.AddComponent<Image>(i => i.Color = new Color(30, 32, 36));
        var title = new SceneObject("Title", header);
        title.Transform.Stretch(10, 10, 10, 10);
        title.AddComponent<Text>(t => { t.Value = "Аукцион: <color=#FFCC00>лоты</color>"; t.FontSize = 24; });

        var tabs = new SceneObject("Tabs", canvas);
        tabs.Transform.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(540, 60));
        tabs.AddComponent<HorizontalLayoutGroup>(g => { g.ChildControlWidth = true; g.ChildControlHeight = true; });
        for (var i = 0; i < 5; i++)
        {
            var tab = new SceneObject($"Tab{i}", tabs);
            tab.AddComponent<Image>(img => img.CornerRadius = 6);
            tab.AddComponent<Button>();
            new SceneObject("Caption", tab).AddComponent<Text>(t => t.Value = "Вкладка");
        }

        var viewport = new SceneObject("Viewport", canvas);
        viewport.Transform.Stretch(0, 80, 0, 60);
        viewport.AddComponent<Mask>();
        var content = new SceneObject("Content", viewport);
        // Anchored across the viewport's top edge with the pivot there too, so the fitted height
        // grows downwards. Rows keep their own 64 units because the group does not control height;
        // with gaps of 4 the list comes to 997 * 64 + 996 * 4 = 67,792.
        content.Transform.AnchorMin = Vector2.Zero;
        content.Transform.AnchorMax = new Vector2(1, 0);
        content.Transform.Pivot = Vector2.Zero;
        content.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.ChildControlWidth = true;
            g.ChildControlHeight = false;
            g.ChildForceExpandHeight = false;
            g.Spacing = 4;
        });
        content.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);

        // The lambdas below capture the loop's single shared i, so names and prices are right only
        // while AddComponent runs them during the call.
        for (var i = 0; i < Rows; i++)
        {
            var row = new SceneObject($"Row{i}", content);
            row.Transform.SetSize(new Vector2(540, 64));
            row.AddComponent<Image>(img => { img.Color = new Color(40, 44, 50); img.CornerRadius = 8; });
            row.AddComponent<Button>();
            var icon = new SceneObject("Icon", row);
            icon.Transform.Place(new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(48, 48));
            icon.AddComponent<Image>(img => img.Color = new Color(90, 90, 90));
            var name = new SceneObject("Name", row);
            name.Transform.Place(Vector2.Zero, new Vector2(64, 6), new Vector2(300, 24));
            name.AddComponent<Text>(t => { t.Value = $"Предмет номер {i}"; t.FontSize = 18; t.RichText = false; });
            var price = new SceneObject("Price", row);
            price.Transform.Place(new Vector2(1, 0), new Vector2(-8, 6), new Vector2(160, 24));
            price.AddComponent<Text>(t => { t.Value = $"<color=#7FFF7F>{i * 1000:N0}</color> RUB"; t.Alignment = TextAnchor.UpperRight; });
            var time = new SceneObject("Time", row);
            time.Transform.Place(new Vector2(0, 1), new Vector2(64, -6), new Vector2(200, 20));
            time.AddComponent<Text>(t => t.Value = "12:34:56");
        }

        Objects = Count(Host.Root);
        Host.Input.MousePosition = new Vector2(270, 400);
        // Steps come last, once the tree and pointer are set, so the first pass over the new tree
        // is not charged to a caller's first Frame().
        Host.Step(3);
    }

    public HeadlessHost Host { get; }

    public int Objects { get; }

    public void Frame() => Host.Step();

    /// <summary>
    /// Counts the node itself plus its whole subtree: a leaf gives 1, a row 1 + 4 = 5.
    /// </summary>
    private static int Count(SceneObject node)
    {
        var count = 1;
        foreach (var child in node.Children)
            count += Count(child);
        return count;
    }
}
