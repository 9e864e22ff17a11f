using Baraholka.App.Auction;
using Baraholka.App.UI;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Favourites;

/// The mark on a lot cell whose lot newly fits a favourite: an accent outline with a faint accent
/// wash under the cell's texts. The watcher's list reuses its cells as it scrolls, so the mark is
/// set on every bind; a cell gets it the first time it needs it.
public sealed class LotHighlight : Component
{
    public const float OutlineThickness = 2;

    /// What <see cref="Set"/> hands over before the mark's component wakes.
    public sealed record Parts(SceneObject Mark);

    private Parts _parts = null!;

    public bool IsShown => _parts.Mark.ActiveSelf;

    /// Set once, by <see cref="Set"/>, before the component wakes.
    public void Init(Parts parts) => _parts = parts ?? throw new ArgumentNullException(nameof(parts));

    /// Shows or hides the mark on <paramref name="cell"/>.
    public static void Set(LootCell cell, bool shown)
    {
        ArgumentNullException.ThrowIfNull(cell);
        var highlight = cell.SceneObject.GetComponent<LotHighlight>();
        if (highlight is null)
        {
            if (!shown)
                return;
            var mark = Mark(cell.SceneObject);
            highlight = cell.SceneObject.AddComponent<LotHighlight>(h => h.Init(new Parts(mark)));
        }

        highlight._parts.Mark.SetActive(shown);
    }

    protected override void Awake()
    {
        if (_parts is null)
            throw new InvalidOperationException($"{nameof(LotHighlight)} woke without its parts; its builder calls Init first.");
    }

    // Made with the component rather than when it wakes: a cell bound while hidden wakes later.
    private static SceneObject Mark(SceneObject cell)
    {
        var mark = new SceneObject("AlertHighlight", cell);
        // First among the children: drawn over the cell's face, under its icon and texts.
        mark.SetSiblingIndex(0);
        mark.Transform.Stretch();
        mark.AddComponent<Image>(i =>
        {
            i.Color = Theme.Accent with { A = 0x22 };
            i.OutlineColor = Theme.Accent;
            i.OutlineThickness = OutlineThickness;
            i.CornerRadius = Theme.RadiusCell;
            i.RaycastTarget = false;
        });
        mark.SetActive(false);
        return mark;
    }
}
