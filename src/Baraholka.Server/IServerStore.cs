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
}
