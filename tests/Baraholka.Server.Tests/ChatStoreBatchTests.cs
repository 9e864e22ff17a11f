using System.Collections.Concurrent;
using Baraholka.Logging;
using Baraholka.Protocol;

namespace Baraholka.Server.Tests;

/// The store keeps level with a busy chat: lines that queued while a write was under way go to the
/// store together, so a store slower per call than the chat's pace still takes every line.
public sealed class ChatStoreBatchTests
{
    [Fact]
    public async Task Lines_queued_behind_a_slow_write_are_stored_in_a_few_calls_in_their_order()
    {
        var store = new HeldStore();
        var room = new ChatRoom(new ConcurrentDictionary<long, ClientConnection>(), store, () => true, [], new ServerOptions { ChatLineInterval = TimeSpan.Zero }, NullLog.Instance);
        for (var i = 0; i < 600; i++)
        {
            Assert.True(room.Post(new BoundAccount("id" + (i % 50), "speaker" + (i % 50), AccountStatus.Newbie), "line " + i, out _));
        }

        store.Release();
        await room.DisposeAsync();

        Assert.Equal(Enumerable.Range(500, 100).Select(i => "line " + i), (await store.GetChatLinesAsync(1000)).Select(l => l.Text));
        Assert.Equal(600, store.Lines);
        // The first call holds one line; all that queued behind it go in a few more.
        Assert.InRange(store.Calls, 2, 4);
    }

    /// A store whose first write waits until the test lets it go, counting calls and lines.
    private sealed class HeldStore : IServerStore
    {
        private readonly MemoryServerStore _inner = new();
        private readonly TaskCompletionSource _released = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private int _calls;
        private int _lines;

        public int Calls => Volatile.Read(ref _calls);

        public int Lines => Volatile.Read(ref _lines);

        public void Release() => _released.TrySetResult();

        public async Task AddChatLinesAsync(IReadOnlyList<ChatLine> lines, int keep, CancellationToken ct = default)
        {
            Interlocked.Increment(ref _calls);
            Interlocked.Add(ref _lines, lines.Count);
            await _released.Task.WaitAsync(ct);
            await _inner.AddChatLinesAsync(lines, keep, ct);
        }

        public Task<IReadOnlyList<ChatLine>> GetChatLinesAsync(int count, CancellationToken ct = default) => _inner.GetChatLinesAsync(count, ct);

        public Task<IReadOnlyList<string>> GetHiddenItemsAsync(CancellationToken ct = default) => _inner.GetHiddenItemsAsync(ct);

        public Task<bool> AddHiddenItemAsync(string itemId, CancellationToken ct = default) => _inner.AddHiddenItemAsync(itemId, ct);

        public Task<bool> RemoveHiddenItemAsync(string itemId, CancellationToken ct = default) => _inner.RemoveHiddenItemAsync(itemId, ct);

        public Task<ProfileRating> GetProfileRatingAsync(string profileKey, string? raterId, CancellationToken ct = default) => _inner.GetProfileRatingAsync(profileKey, raterId, ct);

        public Task<ProfileRating> SetProfileRatingAsync(string profileKey, string profileName, string raterId, int rating, CancellationToken ct = default) =>
            _inner.SetProfileRatingAsync(profileKey, profileName, raterId, rating, ct);

        public Task SaveAccountSessionAsync(string ticketHash, BoundAccount account, DateTimeOffset expires, CancellationToken ct = default) =>
            _inner.SaveAccountSessionAsync(ticketHash, account, expires, ct);

        public Task<BoundAccount?> FindAccountSessionAsync(string ticketHash, DateTimeOffset now, CancellationToken ct = default) =>
            _inner.FindAccountSessionAsync(ticketHash, now, ct);

        public Task<int> AddSalesAsync(string itemId, IReadOnlyList<StoredSale> sales, CancellationToken ct = default) => _inner.AddSalesAsync(itemId, sales, ct);

        public Task<IReadOnlyList<StoredSale>> GetSalesAsync(string itemId, long sinceMs, CancellationToken ct = default) => _inner.GetSalesAsync(itemId, sinceMs, ct);

        public Task<int> DeleteSalesBeforeAsync(long beforeMs, CancellationToken ct = default) => _inner.DeleteSalesBeforeAsync(beforeMs, ct);

        public ValueTask DisposeAsync() => _inner.DisposeAsync();
    }
}
