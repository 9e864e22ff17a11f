using System.Buffers.Binary;
using System.Globalization;
using System.Net.Sockets;
using Baraholka.Protocol;

namespace Baraholka.Bench.Server;

/// <summary>
/// The listening side of the deals run, in the client process: every logged-in connection
/// subscribes (message 9) and reads its deals (message 6) for a while. A deal's delivery time is
/// its arrival, on the wall clock every process of the machine shares, less its `seenAt`: the
/// walker's instant of reading the item's history, from which it goes straight on to storing the
/// new sales and finding the item's deals. Prints one DEALS line with the figures.
/// </summary>
/// <remarks>
/// One walker visits one item after another, so a deal just found always carries a `seenAt` later
/// than any deal the connection was sent before. An entry that does not is one moved up into a
/// full list when another left it, found long ago; it is counted apart, not as a delivery.
/// Only every <c>timedEvery</c>-th connection reads the deals' text: the rest drain their bytes,
/// so the clients' own parsing (one process for all the connections of a node) does not hold
/// back the reads it times.
/// </remarks>
internal static class DealListeners
{
    public static void Run(Socket?[] sockets, string subscription, TimeSpan listenFor, int timedEvery)
    {
        using var frame = new Packet((int)ClientPacketId.SubscribeDeals);
        frame.Write(subscription);
        frame.WriteLenght();
        var subscribe = frame.ToArray();

        var results = new Listener[sockets.Length];
        using var deadline = new CancellationTokenSource(listenFor);
        var readers = sockets.Select((socket, c) => socket is null
            ? Task.CompletedTask
            : Task.Run(() => ListenAsync(socket, subscribe, results[c] = new Listener(c % timedEvery == 0), deadline.Token))).ToArray();
        Console.WriteLine("SUBSCRIBED");
        Console.Out.Flush();
        try
        {
            Task.WaitAll(readers, listenFor + TimeSpan.FromSeconds(10));
        }
        catch (AggregateException)
        {
            // A connection cut off counts with what it heard before.
        }

        var listeners = results.Where(r => r is not null).ToArray();
        var subscribed = listeners.Where(l => l.Timed && l.FullLists > 0).ToArray();
        var delivery = listeners.SelectMany(l => l.Delivery).Order().ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"DEALS connections={listeners.Length} timed={subscribed.Length} drainedFrames={listeners.Sum(l => l.Drained)} fullLists={listeners.Count(l => l.FullLists > 0)} " +
            $"updates={listeners.Sum(l => (long)l.Updates)} delivered={delivery.Length} movedUp={listeners.Sum(l => (long)l.MovedUp)} " +
            $"perSubscriberMin={(subscribed.Length > 0 ? subscribed.Min(l => l.Delivery.Count) : 0)} perSubscriberMax={(listeners.Length > 0 ? listeners.Max(l => l.Delivery.Count) : 0)} " +
            $"largestList={(listeners.Length > 0 ? listeners.Max(l => l.Largest) : 0)} unreadable={listeners.Sum(l => (long)l.Unreadable)} " +
            $"p50Ms={ChatListeners.Percentile(delivery, 0.50):0.0} p99Ms={ChatListeners.Percentile(delivery, 0.99):0.0} maxMs={(delivery.Length > 0 ? delivery[^1] : 0):0.0}"));
        Console.Out.Flush();
    }

    private static async Task ListenAsync(Socket socket, byte[] subscribe, Listener listener, CancellationToken ct)
    {
        var prefix = new byte[4];
        var body = new byte[4096];
        var list = new HashSet<(string Item, long Lot)>();
        var latest = DateTime.MinValue;
        try
        {
            await socket.SendAsync(subscribe, SocketFlags.None, ct);
            while (true)
            {
                await ChatListeners.ReadExactlyAsync(socket, prefix, ct);
                var length = BinaryPrimitives.ReadInt32LittleEndian(prefix);
                if (length > body.Length)
                    body = new byte[length];
                await ChatListeners.ReadExactlyAsync(socket, body.AsMemory(0, length), ct);
                var arrived = DateTime.UtcNow;
                if (BinaryPrimitives.ReadInt32LittleEndian(body) != (int)ServerPacketId.Deals)
                    continue; // online counts and the like
                if (!listener.Timed)
                {
                    listener.Drained++;
                    continue;
                }

                using var packet = new Packet(body.AsSpan(0, length));
                packet.ReadInt();
                packet.ReadInt();
                if (ProtocolJson.Parse<DealsUpdate>(packet.ReadString()) is not { } update)
                {
                    listener.Unreadable++;
                    continue;
                }

                if (update.Full)
                {
                    listener.FullLists++;
                    list.Clear();
                }
                else
                {
                    listener.Updates++;
                }

                foreach (var gone in update.Removed)
                    list.Remove((gone.ItemId, gone.LotId));
                var newest = latest;
                foreach (var deal in update.Added)
                {
                    list.Add((deal.ItemId, deal.LotId));
                    var seenAt = deal.SeenAt.ToUniversalTime();
                    if (!update.Full && seenAt > latest)
                        listener.Delivery.Add((arrived - seenAt).TotalMilliseconds);
                    else if (!update.Full)
                        listener.MovedUp++;
                    if (seenAt > newest)
                        newest = seenAt;
                }

                latest = newest;
                listener.Largest = Math.Max(listener.Largest, list.Count);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException)
        {
            // The listening time is up, or the connection closed: what was heard so far stands.
        }
    }

    private sealed class Listener(bool timed)
    {
        public bool Timed { get; } = timed;

        public long Drained { get; set; }

        public List<double> Delivery { get; } = [];

        public int FullLists { get; set; }

        public int Updates { get; set; }

        public int MovedUp { get; set; }

        public int Largest { get; set; }

        public int Unreadable { get; set; }
    }
}
