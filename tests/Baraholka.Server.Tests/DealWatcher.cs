using Baraholka.Protocol;

namespace Baraholka.Server.Tests;

/// A subscribed client that keeps the deals list as the server's messages make it: the whole list
/// from a full message, then what entered (replacing a deal of the same item and lot) and left.
internal sealed class DealWatcher : IAsyncDisposable
{
    private readonly TestClient _client;
    private readonly Task _reading;
    private readonly Lock _lock = new();
    private readonly Dictionary<(string, long), Deal> _list = [];

    private DealWatcher(TestClient client)
    {
        _client = client;
        _reading = ReadAsync();
    }

    public int Messages { get; private set; }

    public int FullMessages { get; private set; }

    /// Every deal that was ever added, as it was last sent.
    public List<Deal> Seen { get; } = [];

    public static async Task<DealWatcher> SubscribeAsync(System.Net.IPEndPoint server, string subscription)
    {
        var client = await TestClient.ConnectAsync(server);
        await client.LoginAsync(TestServer.GuestKey);
        await client.SendAsync(ClientPacketId.SubscribeDeals, p => p.Write(subscription));
        return new DealWatcher(client);
    }

    /// Sends another subscription on the same connection, which replaces the one before.
    public Task SubscribeAgainAsync(string subscription) =>
        _client.SendAsync(ClientPacketId.SubscribeDeals, p => p.Write(subscription));

    public List<Deal> List
    {
        get
        {
            lock (_lock)
            {
                return [.. _list.Values];
            }
        }
    }

    /// Waits (boundedly) until the list satisfies <paramref name="condition"/>.
    public async Task UntilAsync(Func<DealWatcher, bool> condition, TimeSpan? within = null)
    {
        using var timeout = new CancellationTokenSource(within ?? TimeSpan.FromSeconds(60));
        while (!condition(this))
        {
            await Task.Delay(20, timeout.Token);
        }
    }

    private async Task ReadAsync()
    {
        while (true)
        {
            ServerMessage message;
            try
            {
                message = await _client.ReceiveAcknowledgingAsync();
            }
            catch (OperationCanceledException)
            {
                // Nothing for a while: the walk is between finds.
                continue;
            }
            catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or ObjectDisposedException or EndOfStreamException)
            {
                return;
            }

            using var payload = message.Payload;
            if (message.Id != ServerPacketId.Deals)
            {
                continue;
            }

            var update = ProtocolJson.Parse<DealsUpdate>(payload.ReadString());
            Assert.NotNull(update);
            lock (_lock)
            {
                Messages++;
                if (update.Full)
                {
                    FullMessages++;
                    _list.Clear();
                }

                foreach (var gone in update.Removed)
                {
                    _list.Remove((gone.ItemId, gone.LotId));
                }

                foreach (var deal in update.Added)
                {
                    _list[(deal.ItemId, deal.LotId)] = deal;
                    Seen.Add(deal);
                }
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _client.DisposeAsync();
        try
        {
            await _reading;
        }
        catch (Exception e) when (e is not null)
        {
            // The reader ends with the socket.
        }
    }
}
