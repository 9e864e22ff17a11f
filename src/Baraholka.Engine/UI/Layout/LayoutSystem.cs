using Baraholka.Engine.Loop;
using Baraholka.Engine.Scene;

namespace Baraholka.Engine.UI;

/// The layout pass, once per frame after animations and before drawing. It recomputes only the
/// layouts whose content or size changed: rectangles report size and child changes, layout
/// parts report their own changes, and each report is traced up to the outermost group that
/// depends on it. Canvases are fitted to the screen first.
public sealed class LayoutSystem : IFrameSystem
{
    private const int MaxPasses = 8;

    private readonly List<Canvas> _canvases = new();
    private readonly List<RectTransform> _roots = new();
    private readonly HashSet<RectTransform> _visited = new();
    private HashSet<RectTransform> _pending = new();
    private HashSet<RectTransform> _batch = new();

    private LayoutSystem()
    {
    }

    /// Number of layout roots recomputed so far; shows that unchanged layout costs nothing.
    public long RebuildCount { get; private set; }

    /// The loop's layout pass, created and plugged into the frame on first use.
    public static LayoutSystem Of(GameLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        return loop.GetOrAddSystem(FramePhase.Layout, () =>
        {
            var system = new LayoutSystem();
            loop.LayoutInvalidated += system.OnLayoutInvalidated;
            return system;
        });
    }

    public void Tick(GameLoop loop) => Update();

    /// Recomputes every layout that changed, now.
    public void Update()
    {
        for (var i = 0; i < _canvases.Count; i++)
            _canvases[i].FitToScreen();

        for (var pass = 0; pass < MaxPasses && _pending.Count > 0; pass++)
        {
            (_batch, _pending) = (_pending, _batch);
            _roots.Clear();
            foreach (var rect in _batch)
            {
                if (rect.IsDestroyed || !rect.SceneObject.ActiveInHierarchy)
                    continue;
                var root = FindRoot(rect);
                if (root is not null && !_visited.Contains(root) && !_roots.Contains(root))
                    _roots.Add(root);
            }

            _batch.Clear();
            for (var i = 0; i < _roots.Count; i++)
            {
                if (_visited.Contains(_roots[i]))
                    continue;
                RebuildCount++;
                Rebuild(_roots[i]);
            }
        }

        _visited.Clear();
    }

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
            _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    private void OnLayoutInvalidated(RectTransform rect) => _pending.Add(rect);

    /// The outermost object whose layout depends on <paramref name="rect"/>: the rectangle itself
    /// when it has a group or fitter, then every enclosing group, since a group sizes itself from
    /// its children.
    private static RectTransform? FindRoot(RectTransform rect)
    {
        var root = HasController(rect.SceneObject) ? rect : null;
        for (var parent = rect.SceneObject.Parent; parent is not null && HasGroup(parent); parent = parent.Parent)
            root = parent.Transform;
        return root;
    }

    private void Rebuild(RectTransform root)
    {
        for (var axis = 0; axis < 2; axis++)
        {
            Calculate(root.SceneObject, axis);
            Set(root.SceneObject, axis);
        }
    }

    private void Calculate(SceneObject node, int axis)
    {
        _visited.Add(node.Transform);
        var group = GroupOf(node);
        if (group is null)
            return;
        var children = node.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveInHierarchy && HasController(children[i]))
                Calculate(children[i], axis);
        }

        if (axis == 0)
            group.CollectChildren();
        group.CalculateLayoutInput(axis);
    }

    private void Set(SceneObject node, int axis)
    {
        var components = node.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ContentSizeFitter fitter && fitter.IsActiveAndEnabled)
                fitter.SetLayout(axis);
        }

        var group = GroupOf(node);
        if (group is null)
            return;
        group.SetLayout(axis);
        var children = node.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveInHierarchy && HasController(children[i]))
                Set(children[i], axis);
        }
    }

    private static LayoutGroup? GroupOf(SceneObject node)
    {
        var components = node.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is LayoutGroup group && group.IsActiveAndEnabled)
                return group;
        }

        return null;
    }

    private static bool HasGroup(SceneObject node) => GroupOf(node) is not null;

    private static bool HasController(SceneObject node)
    {
        var components = node.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is LayoutGroup or ContentSizeFitter && components[i].IsActiveAndEnabled)
                return true;
        }

        return false;
    }
}
