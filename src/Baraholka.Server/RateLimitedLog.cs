namespace Baraholka.Server;

/// Lets one line through per interval for a repeated event and counts the ones held back, so a
/// flood of the same failure reads as one line a second saying how many there were.
internal sealed class RateLimitedLog(TimeProvider clock, TimeSpan interval)
{
    private readonly Lock _lock = new();
    private long _last;
    private bool _any;
    private int _suppressed;

    /// True when this occurrence should be logged; <paramref name="suppressed"/> is then the count
    /// held back since the last line.
    public bool ShouldLog(out int suppressed)
    {
        var now = clock.GetTimestamp();
        lock (_lock)
        {
            if (_any && clock.GetElapsedTime(_last, now) < interval)
            {
                _suppressed++;
                suppressed = 0;
                return false;
            }

            _any = true;
            _last = now;
            suppressed = _suppressed;
            _suppressed = 0;
            return true;
        }
    }
}
