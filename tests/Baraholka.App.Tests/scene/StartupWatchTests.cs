using System.Diagnostics;
using Baraholka.App.Core;
using Baraholka.App.Scene;
using Baraholka.Engine.Loop;
using Baraholka.Engine.Platform;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;
using Baraholka.Engine.Tweens;
using Baraholka.Engine.UI;

namespace Baraholka.App.Tests.Scene;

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
        var (loop, _) = NewLoop();
        var output = new StringWriter();
        var quits = new List<int>();
        var watch = new StartupWatch(until, Stopwatch.StartNew(), output, quits.Add);
        watch.Attach(loop);

        foreach (var state in entered)
        {
            watch.GameManagerOnOnStateEntered(state);
        }

        // Nothing animates: the quit comes at the end of the very frame the state was reached in.
        loop.RunFrame();
        loop.RunFrame();

        Assert.Equal([expected], quits);
        Assert.Equal(expected, watch.ExitCode);
        Assert.Matches($@"^reached {(expected == 0 ? until : entered.First(s => s is GameState.ConnectionError or GameState.Game))} after \d+ ms\r?\n$", output.ToString());
    }

    [Theory]
    [InlineData(0.5f, 0.5)]
    [InlineData(10f, StartupWatch.DefaultSettleSeconds)]
    public void Quit_waits_until_no_animation_runs_and_no_longer_than_the_settle_limit(float animationSeconds, double quitsAfter)
    {
        var (loop, clock) = NewLoop();
        var quits = new List<int>();
        var watch = new StartupWatch(GameState.Game, Stopwatch.StartNew(), new StringWriter(), quits.Add);
        watch.Attach(loop);
        var fade = new SceneObject("Tab", loop.Root).AddComponent<Image>();
        loop.RunFrame();

        // The state's actions start a fade in the frame that reaches it, as the start tab does.
        watch.GameManagerOnOnStateEntered(GameState.Game);
        fade.ColorTo(Color.FromHex("#FF0000"), animationSeconds);
        var reachedAt = clock.Seconds;
        var quitAt = double.NaN;
        for (var frame = 0; frame < 600 && quits.Count == 0; frame++)
        {
            loop.RunFrame();
            if (quits.Count > 0)
            {
                quitAt = clock.Seconds - reachedAt;
            }

            clock.Advance(1.0 / 60);
        }

        Assert.Equal([0], quits);
        Assert.InRange(quitAt, quitsAfter - 0.02, quitsAfter + (2.0 / 60));
    }

    private static (GameLoop Loop, ManualClock Clock) NewLoop()
    {
        var clock = new ManualClock();
        return (new GameLoop(clock, new MemoryLog()), clock);
    }
}
