namespace Baraholka.Server.Tests;

/// The server's clock in tests: a <see cref="FakeTimeProvider"/>, whose timers fire inside
/// <see cref="FakeTimeProvider.Advance"/>, that also sees which one-shot timers are set, as a
/// delay sets one. A test that moved the clock before the server began to wait would make the
/// wait start late; waiting for the timer first keeps each step exact.
internal sealed class DelayWatchingClock() : FakeTimeProvider(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero))
{
    private readonly Lock _lock = new();
    private readonly List<WatchedTimer> _timers = [];

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new WatchedTimer(this);
        lock (_lock)
        {
            _timers.Add(timer);
        }

        // Noted before the fake's timer exists: one due at once fires inside CreateTimer.
        timer.Note(dueTime, period);
        timer.Inner = base.CreateTimer(s => timer.Fire(callback, s), state, dueTime, period);
        return timer;
    }

    /// Waits (boundedly, in real time) until a one-shot timer is set; how far ahead it is due.
    public async Task<TimeSpan> NextDelayAsync()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (true)
        {
            lock (_lock)
            {
                if (_timers.FirstOrDefault(t => t.IsPendingOneShot) is { } timer)
                {
                    return timer.Due!.Value - GetUtcNow();
                }
            }

            await Task.Delay(5, timeout.Token);
        }
    }

    /// Waits (boundedly, in real time) until <paramref name="count"/> one-shot timers are set; how
    /// far ahead each is due, soonest first.
    public async Task<IReadOnlyList<TimeSpan>> PendingDelaysAsync(int count)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (true)
        {
            lock (_lock)
            {
                var now = GetUtcNow();
                var due = _timers.Where(t => t.IsPendingOneShot).Select(t => t.Due!.Value - now).Order().ToList();
                if (due.Count >= count)
                {
                    return due;
                }
            }

            await Task.Delay(5, timeout.Token);
        }
    }

    /// One-shot timers set now.
    public int PendingDelayCount()
    {
        lock (_lock)
        {
            return _timers.Count(t => t.IsPendingOneShot);
        }
    }

    /// True when no one-shot timer is set.
    public bool NoDelayPending()
    {
        lock (_lock)
        {
            return !_timers.Any(t => t.IsPendingOneShot);
        }
    }

    /// Forwards to the fake's own timer and notes when it is next due; the fake does the firing.
    private sealed class WatchedTimer(DelayWatchingClock clock) : ITimer
    {
        private TimeSpan _period;

        public ITimer? Inner { get; set; }

        public DateTimeOffset? Due { get; private set; }

        public bool IsPendingOneShot => Due is not null && _period == TimeSpan.Zero;

        public void Fire(TimerCallback callback, object? state)
        {
            lock (clock._lock)
            {
                if (_period == TimeSpan.Zero)
                {
                    Due = null;
                }
            }

            callback(state);
        }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            Note(dueTime, period);
            return Inner!.Change(dueTime, period);
        }

        public void Dispose()
        {
            lock (clock._lock)
            {
                clock._timers.Remove(this);
            }

            Inner?.Dispose();
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }

        public void Note(TimeSpan dueTime, TimeSpan period)
        {
            lock (clock._lock)
            {
                Due = dueTime == Timeout.InfiniteTimeSpan ? null : clock.GetUtcNow() + dueTime;
                _period = period == Timeout.InfiniteTimeSpan ? TimeSpan.Zero : period;
            }
        }
    }
}
