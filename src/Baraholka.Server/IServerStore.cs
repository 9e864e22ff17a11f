namespace Baraholka.Server;

/// What the server keeps between runs.
public interface IServerStore : IAsyncDisposable
{
    /// Hidden item ids in the order they were hidden.
    Task<IReadOnlyList<string>> GetHiddenItemsAsync(CancellationToken ct = default);

    /// Hides the item; false when it was hidden already.
    Task<bool> AddHiddenItemAsync(string itemId, CancellationToken ct = default);

    /// Shows the item again; false when it was not hidden.
    Task<bool> RemoveHiddenItemAsync(string itemId, CancellationToken ct = default);

    /// The latest <paramref name="count"/> chat lines, oldest first.
    Task<IReadOnlyList<ChatLine>> GetChatLinesAsync(int count, CancellationToken ct = default);

    /// Appends chat lines in their order, all or none, and forgets all but the latest
    /// <paramref name="keep"/>. One call for what queued up keeps the store level with a busy chat.
    Task AddChatLinesAsync(IReadOnlyList<ChatLine> lines, int keep, CancellationToken ct = default);

    /// The ratings of the profile whose name folds to <paramref name="profileKey"/>, and whether
    /// <paramref name="raterId"/> (null for nobody) gave one of them.
    Task<ProfileRating> GetProfileRatingAsync(string profileKey, string? raterId, CancellationToken ct = default);

    /// Sets the rater's one rating of the profile, replacing any earlier one, and gives the figures
    /// after it. The profile keeps <paramref name="profileName"/> only if nobody rated it before.
    Task<ProfileRating> SetProfileRatingAsync(string profileKey, string profileName, string raterId, int rating, CancellationToken ct = default);

    /// Keeps the item's sales that are not kept yet; how many were new.
    Task<int> AddSalesAsync(string itemId, IReadOnlyList<StoredSale> sales, CancellationToken ct = default);

    /// The item's kept sales from <paramref name="sinceMs"/> on, newest first.
    Task<IReadOnlyList<StoredSale>> GetSalesAsync(string itemId, long sinceMs, CancellationToken ct = default);

    /// Forgets every sale before <paramref name="beforeMs"/>; how many went.
    Task<int> DeleteSalesBeforeAsync(long beforeMs, CancellationToken ct = default);

    /// Keeps the account a resume ticket names, by the ticket's hash, until <paramref name="expires"/>;
    /// tickets past their time are forgotten on the way.
    Task SaveAccountSessionAsync(string ticketHash, BoundAccount account, DateTimeOffset expires, CancellationToken ct = default);

    /// The account the ticket with this hash names, or null when none does or its time is past.
    Task<BoundAccount?> FindAccountSessionAsync(string ticketHash, DateTimeOffset now, CancellationToken ct = default);
}
