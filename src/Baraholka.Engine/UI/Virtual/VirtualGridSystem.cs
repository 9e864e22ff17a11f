using Baraholka.Engine.Loop;
using Baraholka.Engine.Scene;

namespace Baraholka.Engine.UI;

/// Brings every enabled virtual grid up to date with its scroll position in the layout phase,
/// after everything that moves content this frame (wheel, drag, inertia, code) and before the
/// layout pass and drawing, so a frame never shows cells bound for the previous position.
public sealed class VirtualGridSystem : IFrameSystem
{
    private readonly List<Action> _grids = new();
    private readonly List<Action> _running = new();
    private LayoutSystem? _layout;

    private VirtualGridSystem()
    {
    }

    /// The loop's system, plugged in ahead of the layout pass on first use.
    public static VirtualGridSystem Of(GameLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        return loop.GetOrAddSystem(FramePhase.Layout, static () => new VirtualGridSystem());
    }

    public void Tick(GameLoop loop)
    {
        if (_grids.Count == 0)
            return;
        _running.Clear();
        _running.AddRange(_grids);
        foreach (var refresh in _running)
            refresh();
        // Cells made this frame may carry layout of their own; lay them out before they are drawn.
        // The layout system is looked up once: its look-up makes a closure, which every frame
        // would be the steady state's only allocation.
        (_layout ??= LayoutSystem.Of(loop)).Update();
    }

    internal void Add(Action refresh) => _grids.Add(refresh);

    internal void Remove(Action refresh) => _grids.Remove(refresh);
}
