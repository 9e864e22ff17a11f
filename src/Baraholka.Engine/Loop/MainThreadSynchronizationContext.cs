using System.Collections.Concurrent;

namespace Baraholka.Engine.Loop;

/// Installed on the loop's thread so that awaited tasks resume there. Continuations posted from
/// any thread wait in a queue that the loop pumps once per frame; nothing runs in between.
public sealed class MainThreadSynchronizationContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly int _threadId;

    private readonly Action? _onPost;

    /// <paramref name="onPost"/>: called on the posting thread after each post, so a resting loop
    /// can wake for the work.
    public MainThreadSynchronizationContext(int threadId, Action? onPost = null)
    {
        _threadId = threadId;
        _onPost = onPost;
    }

    /// Whether work waits for the next pump.
    public bool HasPending => !_queue.IsEmpty;

    public bool IsMainThread => Environment.CurrentManagedThreadId == _threadId;

    public override void Post(SendOrPostCallback d, object? state)
    {
        _queue.Enqueue((d, state));
        _onPost?.Invoke();
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(_ =>
        {
            try
            {
                d(state);
            }
            catch (Exception exception)
            {
                failure = exception;
            }
            finally
            {
                done.Set();
            }
        }, null);
        done.Wait();
        if (failure is not null)
            throw new InvalidOperationException("A callback sent to the main thread failed.", failure);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// Runs what was queued before this call; work queued while pumping waits for the next frame,
    /// so a continuation that posts again cannot starve the frame.
    public int Pump(Action<Exception> onError)
    {
        var count = _queue.Count;
        var ran = 0;
        while (ran < count && _queue.TryDequeue(out var item))
        {
            ran++;
            try
            {
                item.Callback(item.State);
            }
            catch (Exception exception)
            {
                onError(exception);
            }
        }

        return ran;
    }
}
