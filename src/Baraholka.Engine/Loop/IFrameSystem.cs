using Baraholka.Engine.Scene;

namespace Baraholka.Engine.Loop;

/// An engine service that runs once per frame at its <see cref="FramePhase"/>.
public interface IFrameSystem
{
    void Tick(GameLoop loop);
}
