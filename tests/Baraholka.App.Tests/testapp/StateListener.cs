using Baraholka.App.Core;
using Baraholka.Engine.Scene;

namespace Baraholka.App.Tests.TestApp;

/// An interface object that records every start-up state it is told.
internal sealed class StateListener : Component, IUpdateGameState
{
    public List<GameState> Seen { get; } = [];

    public void OnUpdateGameState(GameState state) => Seen.Add(state);
}
