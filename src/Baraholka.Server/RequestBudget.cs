namespace Baraholka.Server;

/// Paces requests so that no window of a minute ever holds more than the budget: requests go out
/// evenly, one every minute ÷ budget, and the times of the last budget's worth are kept so a burst
/// after a wait (which pacing alone would allow) still cannot exceed it. The game API may ask for
/// a longer wait (a 429, or nothing remaining before its reset); <see cref="HoldUntil"/> takes it.
internal sealed class RequestBudget
{
    private static readonly TimeSpan _window = TimeSpan.FromMinutes(1);

    private readonly TimeProvider _clock;
    private readonly Queue<DateTimeOffset> _sent = new();
    private readonly TimeSpan _gap;
    private DateTimeOffset _next = DateTimeOffset.MinValue;
    private DateTimeOffset _heldUntil = DateTimeOffset.MinValue;

    public RequestBudget(int perMinute, TimeProvider clock)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(perMinute, 1);
        PerMinute = perMinute;
        _clock = clock;
        _gap = _window / perMinute;
    }

    public int PerMinute { get; }

    public long Sent { get; private set; }

    /// Waits until one more request fits, and counts it as sent. One caller at a time.
    public async Task TakeAsync(CancellationToken ct)
    {
        while (true)
        {
            var now = _clock.GetUtcNow();
            while (_sent.Count > 0 && now - _sent.Peek() >= _window)
                _sent.Dequeue();
            var at = _next > _heldUntil ? _next : _heldUntil;
            // The oldest of a full window must have left it, with a millisecond to spare for
            // a counter that rounds times to its own minute.
            if (_sent.Count >= PerMinute && _sent.Peek() + _window + TimeSpan.FromMilliseconds(1) > at)
                at = _sent.Peek() + _window + TimeSpan.FromMilliseconds(1);
            if (at <= now)
            {
                _sent.Enqueue(now);
                _next = now + _gap;
                Sent++;
                return;
            }

            await Task.Delay(at - now, _clock, ct).ConfigureAwait(false);
        }
    }

    /// Sends nothing before <paramref name="until"/>.
    public void HoldUntil(DateTimeOffset until)
    {
        if (until > _heldUntil)
            _heldUntil = until;
    }
}
