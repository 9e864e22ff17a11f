/*
 * Checks the order and timing rules of the queue that carries work from other threads to the main
 * thread. Enqueue only stores an action, and RunPending runs the batch waiting at that moment on
 * the calling thread and returns how many it ran. The tests cover queueing from two threads,
 * queueing from inside a running action, and producers that wait for room.
 */
using Baraholka.App.Server;
using Baraholka.Engine.Platform;

namespace Baraholka.App.Tests.Server;

public sealed class MainThreadQueueTests
{
    private readonly MemoryLog _log = new();
    private readonly MainThreadQueue _queue = new();

    [Fact]
    public void Actions_queued_from_two_threads_run_in_queueing_order_in_the_next_step()
    {
        var order = new object();
        var next = 0;
        var ran = new List<int>();
        // Releases both threads together, so that their queueing really overlaps.
        using var start = new Barrier(2);

        void Produce()
        {
            start.SignalAndWait();
            for (var i = 0; i < 500; i++)
            {
                // The number is taken and the action queued under one lock, so the numbers give
                // the order in which the two threads queued.
                lock (order)
                {
                    var number = next++;
                    _queue.Enqueue(() => ran.Add(number), $"action {number}");
                }
            }
        }

        var threads = new[] { new Thread(Produce), new Thread(Produce) };
        Array.ForEach(threads, t => t.Start());
        Array.ForEach(threads, t => t.Join());

        // Both producers have finished, yet nothing has run: queueing alone must not execute an
        // action.
        Assert.Empty(ran);
        Assert.Equal(1000, _queue.RunPending(_log));
        Assert.Equal(Enumerable.Range(0, 1000), ran);
    }

    [Fact]
    public void Action_queued_while_a_batch_runs_waits_for_the_next_step()
    {
        var ran = new List<string>();
        _queue.Enqueue(() =>
        {
            ran.Add("first");
            _queue.Enqueue(() => ran.Add("second"), "second");
        }, "first");

        Assert.Equal(1, _queue.RunPending(_log));
        Assert.Equal(["first"], ran);
        Assert.Equal(1, _queue.RunPending(_log));
        Assert.Equal(["first", "second"], ran);
        Assert.Equal(0, _queue.RunPending(_log));
    }

    [Fact]
    public async Task Producer_waiting_for_room_is_released_when_the_batch_is_taken()
    {
        _queue.Enqueue(() => { }, "a");
        _queue.Enqueue(() => { }, "b");

        // Two actions are queued, so a limit of 2 has no room and the wait stays open, while a
        // limit of 3 completes at once.
        var wait = _queue.WaitForRoomAsync(2, CancellationToken.None);
        Assert.False(wait.IsCompleted);
        Assert.True(_queue.WaitForRoomAsync(3, CancellationToken.None).IsCompleted);

        _queue.RunPending(_log);
        // The time limit turns a wait that is not released into a failure instead of a hang.
        await wait.WaitAsync(TimeSpan.FromSeconds(10));
    }
}
