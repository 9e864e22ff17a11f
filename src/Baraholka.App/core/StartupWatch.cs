using System.Diagnostics;

namespace Baraholka.App.Core;

/// Scripted runs (--until): watches start-up and asks to quit as soon as it reaches the wanted
/// state (exit 0) or comes to rest in another final state instead (exit 1: ConnectionError, or
/// Game when an earlier state was wanted and passed by), printing the state reached and the
/// milliseconds since launch.
public sealed class StartupWatch
{
    private readonly GameState _until;
    private readonly Stopwatch _sinceLaunch;
    private readonly TextWriter _output;
    private readonly Action<int> _quit;
    private bool _done;

    public StartupWatch(GameState until, Stopwatch sinceLaunch, TextWriter output, Action<int> quit)
    {
        _until = until;
        _sinceLaunch = sinceLaunch;
        _output = output;
        _quit = quit;
    }

    public int? ExitCode { get; private set; }

    internal void Attach(GameManager manager) => manager.OnStateEntered += GameManagerOnOnStateEntered;

    internal void GameManagerOnOnStateEntered(GameState state)
    {
        if (_done || (state != _until && state is not (GameState.ConnectionError or GameState.Game)))
        {
            return;
        }

        _done = true;
        ExitCode = state == _until ? 0 : 1;
        _output.WriteLine($"reached {state} after {_sinceLaunch.ElapsedMilliseconds} ms");
        _output.Flush();
        _quit(ExitCode.Value);
    }
}
