namespace Baraholka.Server;

/// A store that keeps nothing past the run.
public sealed class MemoryServerStore : IServerStore
{
    private readonly List<string> _hiddenItems = [];
    private readonly Queue<ChatLine> _chatLines = new();
    private readonly Lock _lock = new();

    public Task<IReadOnlyList<string>> GetHiddenItemsAsync(CancellationToken ct = default)
    {
        lock (_lock)
        {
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
            return Task.FromResult<IReadOnlyList<ChatLine>>([.. _chatLines.Skip(Math.Max(0, _chatLines.Count - count))]);
        }
    }

    public Task AddChatLineAsync(ChatLine line, int keep, CancellationToken ct = default)
    {
        lock (_lock)
        {
            _chatLines.Enqueue(line);
            while (_chatLines.Count > keep)
            {
                _chatLines.Dequeue();
            }
        }

        return Task.CompletedTask;
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
