/*
 * Builds the plain lot list that the scroll bench sweeps in turn with the item grid. The
 * constructor puts the tree under the loop's root, gives the virtual grid its row template and
 * entry count, then runs two frames. Row creates a row's widgets, and the bind callback fills
 * their texts by index. The bench then moves Scroll, rests the pointer at Over and ends with
 * Destroy, which leaves the window open for the next scene.
 */
using System.Globalization;
using System.Numerics;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.Bench.Window;

/// A clipped, scrolled list of fixed-height lot rows (background, button, name, price) under a
/// header, built with the engine's toolkit: a virtual list that keeps rows only for what is in
/// view and binds them to the entry at their index.
internal sealed class ListScene
{
    public const float RowHeight = 64;

    public ListScene(BenchWindow window, int rows)
    {
        Window = window;
        Root = new SceneObject("BenchCanvas", window.Loop.Root);
        Root.AddComponent<Canvas>();
        var header = new SceneObject("Header", Root);
        header.Transform.Place(Vector2.Zero, Vector2.Zero, new Vector2(540, 80));
        header.AddComponent<Image>(i => i.Color = new Color(30, 32, 36));
        new SceneObject("Title", header).AddComponent<Text>(t => { t.Value = "Лоты"; t.FontSize = 24; }).Transform.Stretch(10, 10, 10, 10);

        var viewport = new SceneObject("Viewport", Root);
        // The top inset of 80 equals the header's height, so the two must change together.
        viewport.Transform.Stretch(0, 80, 0, 0);
        viewport.AddComponent<Image>(i => i.Color = new Color(18, 20, 23));
        viewport.AddComponent<Mask>();
        var content = new SceneObject("Content", viewport);
        content.Transform.AnchorMin = Vector2.Zero;
        content.Transform.AnchorMax = new Vector2(1, 0);
        content.Transform.Pivot = Vector2.Zero;
        content.Transform.SizeDelta = Vector2.Zero;
        Scroll = viewport.AddComponent<ScrollRect>(s => s.Content = content.Transform);
        viewport.AddComponent<VirtualGrid<LotRow>>(g =>
        {
            // Reads the property assigned just above, so the ScrollRect has to be added before the
            // grid.
            g.Scroll = Scroll;
            g.Columns = 1;
            g.StretchWidth = true;
            g.CellSize = new Vector2(540, RowHeight);
            g.Spacing = new Vector2(0, 4);
            g.CellTemplate = new Template<LotRow>("Row", Row);
            // Sets both texts from the index alone, so nothing of a previous entry stays: index 3
            // shows 3000 RUB. The int product holds up to index 2,147,483.
            g.Bind = static (row, index) =>
            {
                row.Name.Value = "Лот номер " + index.ToString(CultureInfo.InvariantCulture);
                row.Price.Value = (index * 1000).ToString(CultureInfo.InvariantCulture) + " RUB";
            };
        }).SetCount(rows);
        Viewport = viewport.Transform;
        window.Frames(2);
    }

    public BenchWindow Window { get; }

    public SceneObject Root { get; }

    public ScrollRect Scroll { get; }

    public RectTransform Viewport { get; }

    public Vector2 Over => Viewport.WorldRect.Center;

    public void Destroy() => Window.Loop.Destroy(Root);

    /// <summary>
    /// The texts are made first because LotRow only keeps references to them, which the bind
    /// callback writes through.
    /// </summary>
    private static LotRow Row(SceneObject row)
    {
        row.AddComponent<Image>(img => { img.Color = new Color(40, 44, 50); img.CornerRadius = 8; });
        row.AddComponent<Button>();
        var name = new SceneObject("Name", row);
        name.Transform.Place(Vector2.Zero, new Vector2(12, 8), new Vector2(320, 24));
        var nameText = name.AddComponent<Text>(t => { t.FontSize = 18; t.RichText = false; });
        var price = new SceneObject("Price", row);
        price.Transform.Place(new Vector2(1, 0), new Vector2(-12, 8), new Vector2(160, 24));
        var priceText = price.AddComponent<Text>(t => t.Alignment = TextAnchor.UpperRight);
        return row.AddComponent<LotRow>(r => { r.Name = nameText; r.Price = priceText; });
    }
}
