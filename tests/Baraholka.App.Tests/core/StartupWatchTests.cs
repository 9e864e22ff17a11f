using System.Diagnostics;
using Baraholka.App.Core;

namespace Baraholka.App.Tests.Core;

public sealed class StartupWatchTests
{
    [Theory]
    [InlineData(GameState.LoadLocalData, new[] { GameState.ConnectToServer, GameState.SuccessfulConnection, GameState.LoadLocalData, GameState.LoadLocalData }, 0)]
    [InlineData(GameState.SuccessfulConnection, new[] { GameState.ConnectToServer, GameState.SuccessfulConnection, GameState.Game }, 0)]
    [InlineData(GameState.Game, new[] { GameState.ConnectToServer, GameState.ConnectionError }, 1)]
    [InlineData(GameState.ConnectionError, new[] { GameState.ConnectToServer, GameState.LoadLocalData, GameState.Game }, 1)]
    [InlineData(GameState.ConnectionError, new[] { GameState.ConnectToServer, GameState.ConnectionError }, 0)]
    public void Quits_once_with_zero_on_the_wanted_state_and_one_when_start_up_rests_elsewhere(GameState until, GameState[] entered, int expected)
    {
        var output = new StringWriter();
        var quits = new List<int>();
        var watch = new StartupWatch(until, Stopwatch.StartNew(), output, quits.Add);

        foreach (var state in entered)
        {
            watch.GameManagerOnOnStateEntered(state);
        }

        Assert.Equal([expected], quits);
        Assert.Matches($@"^reached {(expected == 0 ? until : entered.First(s => s is GameState.ConnectionError or GameState.Game))} after \d+ ms\r?\n$", output.ToString());
    }
}
