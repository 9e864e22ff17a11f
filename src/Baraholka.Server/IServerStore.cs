namespace Baraholka.Server;

/// <summary>What the server keeps between runs.</summary>
public interface IServerStore : IAsyncDisposable
{
    /// <summary>Hidden item ids in the order they were hidden.</summary>
    Task<IReadOnlyList<string>> GetHiddenItemsAsync(CancellationToken ct = default);

    /// <summary>Hides the item; false when it was hidden already.</summary>
    Task<bool> AddHiddenItemAsync(string itemId, CancellationToken ct = default);

    /// <summary>Shows the item again; false when it was not hidden.</summary>
    Task<bool> RemoveHiddenItemAsync(string itemId, CancellationToken ct = default);
}
