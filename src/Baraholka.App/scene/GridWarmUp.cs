using System.Numerics;
using Baraholka.App.Browse;
using Baraholka.App.Catalogue;
using Baraholka.App.Core;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Scene;

/// Runs the code of a grid fill once, out of sight, when the game screen is first reached: a few
/// item cells are made from the grids' own template, bound to real items, laid out and removed
/// in the same frame, and a handful of items are sorted as a fill sorts them. The first category
/// a user picks then costs what later picks cost, instead of also paying for that code's first
/// run in the process (types loaded, precompiled code bound, text measured at the cells' size).
/// Nothing is drawn and no list's state changes.
public static class GridWarmUp
{
    private const int Cells = 24;

    public static void Run(GameLoop loop, SceneObject parent, Template<CellItem> cellTemplate, ItemManager items)
    {
        ArgumentNullException.ThrowIfNull(loop);
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(cellTemplate);
        ArgumentNullException.ThrowIfNull(items);
        if (FirstCategory(items) is not { Count: > 0 } shown)
            return;
        var holder = new SceneObject("GridWarmUp", parent);
        try
        {
            // Far outside the window: laid out like any cell, culled by every clip.
            holder.Transform.AnchoredPosition = new Vector2(-100_000, -100_000);
            holder.Transform.SizeDelta = new Vector2(540, 960);
            var sorted = shown.Take(Cells).OrderBy(static i => i.Qlt).ToList();
            for (var i = 0; i < sorted.Count; i++)
            {
                var cell = cellTemplate.Instantiate(holder);
                cell.Fit(1);
                cell.Init(sorted[i], TypeSelectCategory.Guide);
                cell.ShowCategory(i % 2 == 0 ? sorted[i].category : null);
            }

            Canvas.ForceUpdateCanvases(loop);
        }
        finally
        {
            loop.Destroy(holder);
        }
    }

    private static IReadOnlyList<Item>? FirstCategory(ItemManager items)
    {
        foreach (var keys in items.Catalogue.DictionaryCategory.Values)
        {
            foreach (var key in keys)
            {
                if (items.GetItemFromCategory(key) is { Count: > 0 } found)
                    return found;
            }
        }

        return null;
    }
}
