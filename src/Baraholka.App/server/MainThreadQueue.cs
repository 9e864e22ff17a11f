using Baraholka.Logging;

namespace Baraholka.App.Server;

/// Carries work from socket threads to the main thread: any thread queues an action, the main
/// thread runs everything queued so far in one batch. The lock is held only while the pending
/// actions are moved out, never while they run.
internal sealed class MainThreadQueue
{
    private readonly List<(Action Action, string What)> _executeOnMainThread = [];
    private readonly List<(Action Action, string What)> _executeCopiedOnMainThread = [];
    private bool _actionToExecuteOnMainThread;
    private TaskCompletionSource? _drained;
    private Action? _wake;

    /// Called on the queueing thread after each action is queued, so a resting main loop wakes
    /// for it instead of finding it at its next idle frame.
    public Action? Wake
    {
        get => Volatile.Read(ref _wake);
        set => Volatile.Write(ref _wake, value);
    }

    /// Queues <paramref name="action"/>; <paramref name="what"/> names it in the log if it fails.
    public void Enqueue(Action action, string what)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_executeOnMainThread)
        {
            _executeOnMainThread.Add((action, what));
            Volatile.Write(ref _actionToExecuteOnMainThread, true);
        }

        Wake?.Invoke();
    }

    /// Completes once fewer than <paramref name="limit"/> actions wait. A producer that would
    /// otherwise outrun a stalled main thread waits here instead of growing the queue.
    public Task WaitForRoomAsync(int limit, CancellationToken cancellationToken)
    {
        lock (_executeOnMainThread)
        {
            if (_executeOnMainThread.Count < limit)
            {
                return Task.CompletedTask;
            }

            _drained ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            return _drained.Task.WaitAsync(cancellationToken);
        }
    }

    /// Runs, in queueing order, every action queued before this call. An action that throws is
    /// logged by its name and the rest of the batch still runs: one bad message must not take the
    /// messages behind it down with it. Returns the number of actions run.
    public int RunPending(ILog log)
    {
        if (!Volatile.Read(ref _actionToExecuteOnMainThread))
        {
            return 0;
        }

        TaskCompletionSource? drained;
        _executeCopiedOnMainThread.Clear();
        lock (_executeOnMainThread)
        {
            _executeCopiedOnMainThread.AddRange(_executeOnMainThread);
            _executeOnMainThread.Clear();
            Volatile.Write(ref _actionToExecuteOnMainThread, false);
            drained = _drained;
            _drained = null;
        }

        drained?.TrySetResult();
        var count = _executeCopiedOnMainThread.Count;
        foreach (var (action, what) in _executeCopiedOnMainThread)
        {
            try
            {
                action();
            }
            catch (Exception exception)
            {
                log.Error(exception, "Main-thread action failed ({What:l})", what);
            }
        }

        _executeCopiedOnMainThread.Clear();
        return count;
    }
}
