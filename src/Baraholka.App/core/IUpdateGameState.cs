namespace Baraholka.App.Core;

/// Implemented by interface objects that react to start-up state changes.
public interface IUpdateGameState
{
    void OnUpdateGameState(GameState state);
}
