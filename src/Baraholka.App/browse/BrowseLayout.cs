using System.Numerics;
using Baraholka.App.UI;
using Baraholka.Engine.Scene;

namespace Baraholka.App.Browse;

/// Where the parts of one list's page sit: the tree above a line at <see cref="Share"/> of the
/// page's height, the splitter on that line, then the current-item row, the search row, the
/// grid's header and the grid down to the bottom. Dragging the splitter moves the line, so the
/// user decides how much of the page the tree takes.
public sealed class BrowseLayout : Component
{
    public const float DefaultShare = 0.36f;
    public const float MinShare = 0.12f;
    public const float MaxShare = 0.75f;
    public const float LabelHeight = 28;
    public const float SearchHeight = 36;
    public const float HeaderHeight = 24;
    public const float ScopeWidth = 84;

    /// What the list's builder hands over before the layout wakes: the parts of the page it
    /// places, top to bottom, and the splitter whose drags move the line.
    public sealed record Parts(SceneObject Tree, Splitter Splitter, SceneObject LabelRow, SceneObject Search, SceneObject Scope, SceneObject Header, SceneObject Grid);

    private Parts _parts = null!;            // set once, by Init, before Awake
    private float _share = DefaultShare;

    /// The tree's share of the page's height.
    public float Share => _share;

    public void SetShare(float share)
    {
        _share = Math.Clamp(share, MinShare, MaxShare);
        Apply();
    }

    public void Init(Parts parts) => _parts = parts ?? throw new ArgumentNullException(nameof(parts));

    protected override void Awake()
    {
        if (_parts is null)
            throw new InvalidOperationException($"{nameof(BrowseLayout)} woke without its parts; its builder calls Init first.");
        _parts.Splitter.OnMove += SplitterOnOnMove;
        Apply();
    }

    protected override void OnDestroy() => _parts.Splitter.OnMove -= SplitterOnOnMove;

    private void SplitterOnOnMove(float by) => SetShare(_share + by);

    private void Apply()
    {
        var parts = _parts;
        var s = _share;
        var half = Theme.SplitterHeight / 2;
        Region(parts.Tree, 0, s, Theme.SpaceS, half, Theme.SpaceS);

        var splitter = parts.Splitter.Transform;
        splitter.AnchorMin = new Vector2(0, s);
        splitter.AnchorMax = new Vector2(1, s);
        splitter.AnchoredPosition = Vector2.Zero;

        var labelTop = half;
        Band(parts.LabelRow, labelTop, LabelHeight, Theme.SpaceL, 0);
        var searchTop = labelTop + LabelHeight + Theme.SpaceXs;
        Band(parts.Search, searchTop, SearchHeight, Theme.SpaceS, ScopeWidth + Theme.SpaceS);
        var scope = parts.Scope.Transform;
        scope.AnchorMin = new Vector2(1, s);
        scope.AnchorMax = new Vector2(1, s);
        scope.Pivot = new Vector2(1, 0);
        scope.SizeDelta = new Vector2(ScopeWidth, SearchHeight);
        scope.AnchoredPosition = new Vector2(-Theme.SpaceS, searchTop);
        var headerTop = searchTop + SearchHeight + Theme.SpaceXs;
        Band(parts.Header, headerTop, HeaderHeight, Theme.SpaceL, 0);
        Region(parts.Grid, s, 1, headerTop + HeaderHeight + Theme.SpaceXs, Theme.SpaceS, Theme.SpaceS);
    }

    /// A row of fixed height just below the line, across the page less side insets and room
    /// kept free at the right.
    private void Band(SceneObject target, float top, float height, float inset, float reserveRight)
    {
        Region(target, _share, _share, top, -(top + height), inset);
        var transform = target.Transform;
        transform.SizeDelta -= new Vector2(reserveRight, 0);
        transform.AnchoredPosition -= new Vector2(reserveRight / 2, 0);
    }

    /// Spans the parent's width (less side insets) between two height fractions, moved by
    /// offsets from those lines (down is positive).
    private static void Region(SceneObject target, float from, float to, float topOffset, float bottomOffset, float inset)
    {
        var transform = target.Transform;
        transform.AnchorMin = new Vector2(0, from);
        transform.AnchorMax = new Vector2(1, to);
        transform.Pivot = new Vector2(0.5f, 0.5f);
        transform.SizeDelta = new Vector2(-2 * inset, -(topOffset + bottomOffset));
        transform.AnchoredPosition = new Vector2(0, (topOffset - bottomOffset) / 2);
    }
}
