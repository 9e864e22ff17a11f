/*
 * Gives the server a time source that tests control, in place of the system clock. Timers made
 * through CreateTimer are kept in a list, and Advance steps from one due time to the next and runs
 * their callbacks on the caller's thread. A test of a delay first waits in NextDelayAsync for the
 * server to set it, then advances by that amount. The current time, the list and the timers'
 * settings are shared between threads and guarded by one lock.
 */
namespace Baraholka.Server.Tests;

/// <summary>A clock that moves only when a test says so; its timers fire inside <see cref="Advance"/>.</summary>
internal sealed class ManualClock : TimeProvider
{
    private readonly Lock _lock = new();
    private readonly List<ManualTimer> _timers = [];
    private DateTimeOffset _now = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// One timestamp unit equals one tick, matching the UtcTicks that GetTimestamp returns, so
    /// elapsed times come out right.
    /// </summary>
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override DateTimeOffset GetUtcNow()
    {
        lock (_lock)
        {
            return _now;
        }
    }

    public override long GetTimestamp() => GetUtcNow().UtcTicks;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new ManualTimer(this, callback, state);
        // A due time of zero does not fire here; the timer waits for the next Advance.
        timer.Change(dueTime, period);
        lock (_lock)
        {
            _timers.Add(timer);
        }

        return timer;
    }

    /// <summary>Waits (boundedly, in real time) until a one-shot timer is set, as a delay sets one; how far ahead it is due.</summary>
    public async Task<TimeSpan> NextDelayAsync()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (true)
        {
            lock (_lock)
            {
                // A zero period marks a one-shot timer, and a null Due one that has fired or been
                // stopped. The first match in order of creation is taken, not the one due soonest.
                if (_timers.FirstOrDefault(t => t.Period == TimeSpan.Zero && t.Due is not null) is { } timer)
                {
                    return timer.Due!.Value - _now;
                }
            }

            await Task.Delay(5, timeout.Token);
        }
    }

    /// <summary>True when no one-shot timer is set.</summary>
    public bool NoDelayPending()
    {
        lock (_lock)
        {
            return !_timers.Any(t => t.Period == TimeSpan.Zero && t.Due is not null);
        }
    }

    /// <summary>Moves the clock on, firing every timer that falls due on the way, in time order.</summary>
    public void Advance(TimeSpan by)
    {
        DateTimeOffset end;
        lock (_lock)
        {
            end = _now + by;
        }

        while (true)
        {
            ManualTimer? next;
            lock (_lock)
            {
                // The choice is made afresh each round because a callback may add, change or
                // remove timers. A timer with a one-second period fires three times in an advance
                // of three seconds.
                next = _timers.Where(t => t.Due is { } due && due <= end).MinBy(t => t.Due);
                if (next is null)
                {
                    _now = end;
                    return;
                }

                // The clock is set to the due time first, so the callback sees the moment it was
                // due and not the end of the advance.
                _now = next.Due!.Value;
                // Rearmed before the callback runs, so that a Change made inside it is not
                // overwritten.
                next.Due = next.Period > TimeSpan.Zero ? _now + next.Period : null;
            }

            // Called outside the lock, so a callback that waits for another thread using this
            // clock does not deadlock.
            next.Fire();
        }
    }

    private void Remove(ManualTimer timer)
    {
        lock (_lock)
        {
            _timers.Remove(timer);
        }
    }

    private sealed class ManualTimer(ManualClock clock, TimerCallback callback, object? state) : ITimer
    {
        public DateTimeOffset? Due { get; set; }

        public TimeSpan Period { get; private set; }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (clock._lock)
            {
                // An infinite due time stops the timer, and an infinite period is stored as zero,
                // the mark of a one-shot.
                Due = dueTime == Timeout.InfiniteTimeSpan ? null : clock._now + dueTime;
                Period = period == Timeout.InfiniteTimeSpan ? TimeSpan.Zero : period;
            }

            return true;
        }

        public void Fire() => callback(state);

        public void Dispose() => clock.Remove(this);

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
