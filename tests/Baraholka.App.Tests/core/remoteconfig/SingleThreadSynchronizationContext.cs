/*
 * Runs posted callbacks one at a time on a dedicated background thread, fed by a blocking queue.
 * Pump installs the context on that thread, so awaits inside RunAsync's work come back through
 * Post. Dispose closes the queue: callbacks already queued still run, then the thread ends, and a
 * later Post throws.
 */
using System.Collections.Concurrent;

namespace Baraholka.App.Tests.Core.RemoteConfig;

/// A main thread for tests: one dedicated thread that runs everything posted to it in order.
internal sealed class SingleThreadSynchronizationContext : SynchronizationContext, IDisposable
{
    private readonly BlockingCollection<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly Thread _thread;

    public SingleThreadSynchronizationContext()
    {
        _thread = new Thread(Pump) { IsBackground = true, Name = "test main thread" };
        _thread.Start();
    }

    public int ThreadId => _thread.ManagedThreadId;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Add((d, state));

    public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException();

    /// Starts <paramref name="work"/> on the thread; its awaits resume there.
    public Task<T> RunAsync<T>(Func<Task<T>> work)
    {
        // Without this option the awaiting test could continue inline on the pump thread and hold
        // up the queue.
        var result = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The inner task can be discarded because RunOnThreadAsync passes both result and
        // exception to the completion source.
        Post(_ => _ = RunOnThreadAsync(work, result), null);
        return result.Task;
    }

    public void Dispose() => _queue.CompleteAdding();

    private static async Task RunOnThreadAsync<T>(Func<Task<T>> work, TaskCompletionSource<T> result)
    {
        try
        {
            result.SetResult(await work());
        }
        catch (Exception e)
        {
            result.SetException(e);
        }
    }

    private void Pump()
    {
        SetSynchronizationContext(this);
        foreach (var (callback, state) in _queue.GetConsumingEnumerable())
        {
            callback(state);
        }
    }
}
