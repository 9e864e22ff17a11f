using System.Collections;
using Baraholka.Engine.Loop;
using Baraholka.Engine.Scene;

namespace Baraholka.App.Auction;

/// The waits of one view for the service's rate-limit reset. Each wait is a routine of the view
/// on the frame clock, so a resting loop wakes for it on time and it stops with the view; when
/// the view is switched off its routines stop, and <see cref="CancelAll"/> ends the waits they
/// stood for as cancelled. Every member is called on the main thread.
public sealed class RateLimitWaits
{
    private readonly Component _owner;
    private readonly List<TaskCompletionSource> _waits = [];

    /// <paramref name="owner"/> runs the routines and lends its clock.
    public RateLimitWaits(Component owner) => _owner = owner ?? throw new ArgumentNullException(nameof(owner));

    /// Completes on the first frame at or after <paramref name="until"/> on the owner's clock.
    public Task Until(DateTime until)
    {
        var done = new TaskCompletionSource();
        Start(until, done);
        return done.Task;
    }

    /// Completes <paramref name="done"/> on the first frame at or after <paramref name="until"/>,
    /// for a caller that makes the completion source itself (with its own creation options).
    public void Start(DateTime until, TaskCompletionSource done)
    {
        ArgumentNullException.ThrowIfNull(done);
        _waits.Add(done);
        _owner.StartCoroutine(Wait(until, done));
    }

    /// The owner was switched off: its routines stopped, so the waits they stood for end.
    public void CancelAll()
    {
        foreach (var wait in _waits)
            wait.TrySetCanceled();
        _waits.Clear();
    }

    private IEnumerator Wait(DateTime until, TaskCompletionSource done)
    {
        // The reset is a wall-clock instant and routine timers run on the frame clock: wait at
        // most a second at a time and look at the clock again.
        while (_owner.Time.UtcNow < until)
            yield return new WaitForSeconds((float)Math.Clamp((until - _owner.Time.UtcNow).TotalSeconds, 0.01, 1));
        _waits.Remove(done);
        done.TrySetResult();
    }
}
