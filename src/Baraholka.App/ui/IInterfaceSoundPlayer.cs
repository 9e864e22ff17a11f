using Baraholka.Engine.Scene;

namespace Baraholka.App.UI;

/// Plays the interface's sounds for the views, which know the sounds by name only.
public interface IInterfaceSoundPlayer
{
    /// Whether this player is live on that loop.
    bool Serves(GameLoop loop);

    void Play(InterfaceSound sound);
}
