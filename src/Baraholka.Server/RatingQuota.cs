namespace Baraholka.Server;

/// New ratings per account in the current UTC day, counted on this node: the day's counts are
/// dropped when the day turns, so the map holds no more than the accounts that rated today.
internal sealed class RatingQuota(ServerOptions options)
{
    private readonly Lock _lock = new();
    private readonly Dictionary<string, int> _counts = new(StringComparer.Ordinal);
    private DateOnly _day;

    /// Counts one new rating of <paramref name="accountId"/>; false, counting nothing, when the
    /// account has had its day's share.
    public bool TryTake(string accountId)
    {
        var today = DateOnly.FromDateTime(options.Clock.GetUtcNow().UtcDateTime);
        lock (_lock)
        {
            if (today != _day)
            {
                _counts.Clear();
                _day = today;
            }

            var count = _counts.GetValueOrDefault(accountId);
            if (count >= options.RatingsPerAccountPerDay)
                return false;
            _counts[accountId] = count + 1;
            return true;
        }
    }
}
