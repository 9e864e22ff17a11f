using Baraholka.Engine.Loop;
using Baraholka.Engine.Scene;

namespace Baraholka.App.UI;

/// Numbers the openings of sliding windows within one loop, so the window opened last can be
/// found (Escape closes it). Kept per loop rather than in a static, so two scenes in one process
/// (tests run several) never share a count.
internal sealed class WindowOpenOrder : IFrameSystem
{
    private long _last;

    public static WindowOpenOrder Of(GameLoop loop) => loop.GetOrAddSystem(FramePhase.AfterInput, () => new WindowOpenOrder());

    public long Next() => ++_last;

    public void Tick(GameLoop loop)
    {
    }
}
