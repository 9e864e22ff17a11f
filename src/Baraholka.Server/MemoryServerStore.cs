namespace Baraholka.Server;

/// A store that keeps nothing past the run.
public sealed class MemoryServerStore : IServerStore
{
    private readonly List<string> _hiddenItems = [];
    private readonly Queue<ChatLine> _chatLines = new();
    private readonly Dictionary<string, RatedProfile> _profiles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (BoundAccount Account, DateTimeOffset Expires)> _sessions = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();
    private readonly Dictionary<string, HashSet<StoredSale>> _sales = new(StringComparer.Ordinal);

    public Task<int> AddSalesAsync(string itemId, IReadOnlyList<StoredSale> sales, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(sales);
        lock (_lock)
        {
            if (!_sales.TryGetValue(itemId, out var kept))
            {
                _sales[itemId] = kept = [];
            }

            return Task.FromResult(sales.Count(kept.Add));
        }
    }

    public Task<IReadOnlyList<StoredSale>> GetSalesAsync(string itemId, long sinceMs, CancellationToken ct = default)
    {
        lock (_lock)
        {
            IReadOnlyList<StoredSale> found = _sales.TryGetValue(itemId, out var kept)
                ? [.. kept.Where(s => s.TimeMs >= sinceMs).OrderByDescending(s => s.TimeMs)]
                : [];
            return Task.FromResult(found);
        }
    }

    public Task<int> DeleteSalesBeforeAsync(long beforeMs, CancellationToken ct = default)
    {
        lock (_lock)
        {
            return Task.FromResult(_sales.Values.Sum(kept => kept.RemoveWhere(s => s.TimeMs < beforeMs)));
        }
    }

    public Task<IReadOnlyList<string>> GetHiddenItemsAsync(CancellationToken ct = default)
    {
        lock (_lock)
        {
            // Copied under the lock, so a caller can enumerate the result while other calls change
            // the list.
            return Task.FromResult<IReadOnlyList<string>>([.. _hiddenItems]);
        }
    }

    public Task<bool> AddHiddenItemAsync(string itemId, CancellationToken ct = default)
    {
        lock (_lock)
        {
            if (_hiddenItems.Contains(itemId))
            {
                return Task.FromResult(false);
            }

            _hiddenItems.Add(itemId);
            return Task.FromResult(true);
        }
    }

    public Task<bool> RemoveHiddenItemAsync(string itemId, CancellationToken ct = default)
    {
        lock (_lock)
        {
            return Task.FromResult(_hiddenItems.Remove(itemId));
        }
    }

    public Task<IReadOnlyList<ChatLine>> GetChatLinesAsync(int count, CancellationToken ct = default)
    {
        lock (_lock)
        {
            // Yields the newest lines, oldest first: with 5 held and a count of 2, 3 are skipped.
            // A count above what is held skips none.
            return Task.FromResult<IReadOnlyList<ChatLine>>([.. _chatLines.Skip(Math.Max(0, _chatLines.Count - count))]);
        }
    }

    public Task AddChatLinesAsync(IReadOnlyList<ChatLine> lines, int keep, CancellationToken ct = default)
    {
        lock (_lock)
        {
            foreach (var line in lines)
            {
                _chatLines.Enqueue(line);
            }

            while (_chatLines.Count > keep)
            {
                _chatLines.Dequeue();
            }
        }

        return Task.CompletedTask;
    }

    public Task<ProfileRating> GetProfileRatingAsync(string profileKey, string? raterId, CancellationToken ct = default)
    {
        lock (_lock)
        {
            return Task.FromResult(Figures(profileKey, raterId));
        }
    }

    public Task<ProfileRating> SetProfileRatingAsync(string profileKey, string profileName, string raterId, int rating, CancellationToken ct = default)
    {
        lock (_lock)
        {
            if (!_profiles.TryGetValue(profileKey, out var profile))
            {
                profile = new RatedProfile(profileName);
                _profiles.Add(profileKey, profile);
            }

            // Overwrites the rater's earlier rating: 3 and then 5 from one rater gives a count of
            // 1 and a sum of 5.
            profile.Ratings[raterId] = rating;
            return Task.FromResult(Figures(profileKey, raterId));
        }
    }

    public Task SaveAccountSessionAsync(string ticketHash, BoundAccount account, DateTimeOffset expires, CancellationToken ct = default)
    {
        lock (_lock)
        {
            var now = DateTimeOffset.UtcNow;
            foreach (var (hash, session) in _sessions)
            {
                if (session.Expires <= now)
                {
                    _sessions.Remove(hash);
                }
            }

            _sessions[ticketHash] = (account, expires);
        }

        return Task.CompletedTask;
    }

    public Task<BoundAccount?> FindAccountSessionAsync(string ticketHash, DateTimeOffset now, CancellationToken ct = default)
    {
        lock (_lock)
        {
            return Task.FromResult(_sessions.TryGetValue(ticketHash, out var session) && session.Expires > now ? session.Account : null);
        }
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;

    /// <summary>
    /// Call with the lock held, since it enumerates the ratings.
    /// </summary>
    private ProfileRating Figures(string profileKey, string? raterId)
    {
        if (!_profiles.TryGetValue(profileKey, out var profile))
        {
            return default;
        }

        var sum = 0L;
        foreach (var rating in profile.Ratings.Values)
        {
            sum += rating;
        }

        // The null test comes first because ContainsKey throws on a null key.
        return new ProfileRating(profile.Ratings.Count, sum, raterId is not null && profile.Ratings.ContainsKey(raterId));
    }

    /// One rated profile: its name as first rated, and each rater's rating by account id.
    private sealed record RatedProfile(string Name)
    {
        public Dictionary<string, int> Ratings { get; } = new(StringComparer.Ordinal);
    }
}
