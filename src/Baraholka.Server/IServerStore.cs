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

    /// Appends a chat line and forgets all but the latest <paramref name="keep"/>.
    Task AddChatLineAsync(ChatLine line, int keep, CancellationToken ct = default);
}
