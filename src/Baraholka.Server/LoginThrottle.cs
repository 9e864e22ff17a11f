using System.Net;

namespace Baraholka.Server;

/// Failed logins per client address. The first few from an address are answered at once; after
/// that each answer waits twice as long as the one before, up to a ceiling. The waits of an address
/// queue up behind each other over all its connections: a wait starts only when the one before it
/// has run out, so guessing keys on many connections at once gets no more answers than one
/// connection would. A success from the address starts the doubling over: the app, the tests and
/// probes all come from 127.0.0.1, and one typo must not slow the next try. The table is bounded;
/// when full, the address that failed longest ago is forgotten.
internal sealed class LoginThrottle(ServerOptions options)
{
    private readonly Lock _lock = new();
    private readonly Dictionary<IPAddress, LinkedListNode<Entry>> _entries = [];
    private readonly LinkedList<Entry> _byLastFailure = [];

    /// Addresses remembered now.
    public int Count
    {
        get
        {
            lock (_lock)
            {
                return _entries.Count;
            }
        }
    }

    /// Records a failed login from <paramref name="address"/>.
    public FailedLogin OnFailure(IPAddress address)
    {
        var clock = options.Clock;
        var now = clock.GetTimestamp();
        lock (_lock)
        {
            if (_entries.TryGetValue(address, out var node))
            {
                _byLastFailure.Remove(node);
                _byLastFailure.AddLast(node);
            }
            else
            {
                if (_entries.Count >= options.MaxFailedLoginAddresses && _byLastFailure.First is { } oldest)
                {
                    _byLastFailure.RemoveFirst();
                    _entries.Remove(oldest.Value.Address);
                }

                node = _byLastFailure.AddLast(new Entry(address));
                _entries[address] = node;
            }

            var entry = node.Value;
            entry.Failures++;
            entry.Unlogged++;
            var delay = QueueBehindOthers(entry, DelayAfter(entry.Failures), now);
            var log = entry.LoggedAt is not { } last || clock.GetElapsedTime(last, now) >= options.FailedLoginLogInterval;
            var result = new FailedLogin(delay, entry.Failures, log ? entry.Unlogged : 0, log);
            if (log)
            {
                entry.LoggedAt = now;
                entry.Unlogged = 0;
            }

            return result;
        }
    }

    /// A login from <paramref name="address"/> succeeded: its failures no longer count. When its
    /// last line was logged is kept, so that failing and succeeding in turn cannot flood the log.
    public void OnSuccess(IPAddress address)
    {
        lock (_lock)
        {
            if (_entries.TryGetValue(address, out var node))
            {
                node.Value.Failures = 0;
            }
        }
    }

    /// The wait of an answer that is owed <paramref name="delay"/>: it begins when the last answer
    /// already waiting for the address is due, or now when none is. The queue is not shortened by a
    /// connection that closes while it waits, nor by a success: either would let a guesser run
    /// waits side by side again. It needs no ceiling either: a connection that has not logged in is
    /// closed at its login deadline, so an answer queued past that never goes out.
    private TimeSpan QueueBehindOthers(Entry entry, TimeSpan delay, long now)
    {
        if (delay == TimeSpan.Zero)
        {
            return TimeSpan.Zero;
        }

        var clock = options.Clock;
        var start = entry.QueueEndsAt is { } end && clock.GetElapsedTime(now, end) > TimeSpan.Zero ? end : now;
        var due = start + (long)((Int128)delay.Ticks * clock.TimestampFrequency / TimeSpan.TicksPerSecond);
        entry.QueueEndsAt = due;
        return clock.GetElapsedTime(now, due);
    }

    private TimeSpan DelayAfter(int failures)
    {
        var over = failures - options.FailedLoginsAnsweredAtOnce;
        if (over <= 0)
        {
            return TimeSpan.Zero;
        }

        // 250 ms, 500 ms, 1 s … doubling; the shift is bounded long before the ceiling could overflow.
        var ticks = options.FailedLoginFirstDelay.Ticks << Math.Min(over - 1, 30);
        return TimeSpan.FromTicks(Math.Min(ticks, options.FailedLoginMaxDelay.Ticks));
    }

    private sealed class Entry(IPAddress address)
    {
        public IPAddress Address { get; } = address;

        public int Failures { get; set; }

        public int Unlogged { get; set; }

        public long? LoggedAt { get; set; }

        /// The timestamp at which the last answer waiting for the address is due.
        public long? QueueEndsAt { get; set; }
    }
}
