using System.Diagnostics;
using Baraholka.App.Core;
using Baraholka.Engine.Loop;
using Baraholka.Engine.Scene;
using Baraholka.Engine.Tweens;

namespace Baraholka.App.Scene;

/// Scripted runs (--until): watches start-up and asks to quit once it reaches the wanted state
/// (exit 0) or comes to rest in another final state instead (exit 1: ConnectionError, or Game
/// when an earlier state was wanted and passed by), printing the state reached and the
/// milliseconds since launch. The quit (and with it a requested screenshot) waits for the screen
/// to settle: until no animation runs, at most <see cref="DefaultSettleSeconds"/>, so the picture
/// shows the state at rest rather than a colour fade or a window half-way in.
public sealed class StartupWatch : IFrameSystem
{
    /// Long enough for the app's fades and window slides; a looping animation cannot hold the
    /// run for longer than this.
    public const double DefaultSettleSeconds = 2;

    private readonly GameState _until;
    private readonly Stopwatch _sinceLaunch;
    private readonly TextWriter _output;
    private readonly Action<int> _quit;
    private readonly double _settleSeconds;
    private bool _reached;
    private bool _quitAsked;
    private double _reachedAt = double.NaN;

    public StartupWatch(GameState until, Stopwatch sinceLaunch, TextWriter output, Action<int> quit, double settleSeconds = DefaultSettleSeconds)
    {
        _until = until;
        _sinceLaunch = sinceLaunch;
        _output = output;
        _quit = quit;
        _settleSeconds = settleSeconds;
    }

    /// The exit code once start-up reached the wanted state or rested elsewhere; null before.
    public int? ExitCode { get; private set; }

    internal void Attach(GameManager manager)
    {
        manager.OnStateEntered += GameManagerOnOnStateEntered;
        Attach(manager.Loop);
    }

    /// Checks, at the end of every frame of <paramref name="loop"/>, whether the screen settled.
    internal void Attach(GameLoop loop) => loop.AddSystem(FramePhase.Layout, this);

    internal void GameManagerOnOnStateEntered(GameState state)
    {
        if (_reached || (state != _until && state is not (GameState.ConnectionError or GameState.Game)))
        {
            return;
        }

        // The figure is the time to reach the state; settling afterwards is not part of it.
        _reached = true;
        ExitCode = state == _until ? 0 : 1;
        _output.WriteLine($"reached {state} after {_sinceLaunch.ElapsedMilliseconds} ms");
        _output.Flush();
    }

    /// Runs in the layout phase, after this frame's updates and animations and before it is
    /// drawn: animations started anywhere in the frame (a state's window or tab fade) are counted,
    /// and a quit asked here still draws, and so photographs, this frame.
    void IFrameSystem.Tick(GameLoop loop)
    {
        if (!_reached || _quitAsked)
        {
            return;
        }

        var now = loop.Clock.Seconds;
        if (double.IsNaN(_reachedAt))
        {
            _reachedAt = now;
        }

        var animating = loop.GetSystem<TweenRunner>()?.Count ?? 0;
        if (animating > 0)
        {
            if (now - _reachedAt < _settleSeconds)
            {
                return;
            }

            _output.WriteLine($"{animating} animation(s) still running after {_settleSeconds:0.#} s; not waiting longer");
            _output.Flush();
        }

        _quitAsked = true;
        _quit(ExitCode!.Value);
    }
}
