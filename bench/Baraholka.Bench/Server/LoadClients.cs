using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Baraholka.Protocol;

namespace Baraholka.Bench.Server;

/// <summary>
/// The client side of the load run, in its own process so that the server's process holds only
/// server state (and each process stays under its own descriptor limit). Opens the connections,
/// logs each in with a bounded number in flight, prints one RESULT line, then holds the idle
/// connections until its standard input says so.
/// </summary>
internal static class LoadClients
{
    public const string Command = "load-clients";

    public static int Run(string[] args)
    {
        var arguments = new LoadArguments(args);
        var endPoint = new IPEndPoint(IPAddress.Loopback, arguments.Int("port", 0));
        var key = arguments.Text("key", "");
        var count = arguments.Int("connections", 10_000);
        var concurrency = arguments.Int("concurrency", 64);
        var timeout = TimeSpan.FromSeconds(arguments.Int("timeout", 60));

        using var login = new Packet((int)ClientPacketId.Login);
        login.Write(key);
        login.WriteLenght();
        var loginFrame = login.ToArray();

        var times = new LoginTimes(count);
        var sockets = new Socket?[count];
        using var gate = new SemaphoreSlim(concurrency);
        using var deadline = new CancellationTokenSource(timeout);
        var total = Stopwatch.StartNew();
        var tasks = Enumerable.Range(0, count).Select(i => times.RunAsync(i, gate, deadline.Token, async () =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            sockets[i] = socket;
            await socket.ConnectAsync(endPoint, deadline.Token);
            await socket.SendAsync(loginFrame, SocketFlags.None, deadline.Token);
            var reply = await ReadFrameAsync(socket, deadline.Token);
            using var packet = new Packet(reply);
            var id = packet.ReadInt();
            packet.ReadInt();
            var answer = ProtocolJson.Parse<RequestLoginData>(packet.ReadString());
            if (id != (int)ServerPacketId.LoginRequest || answer?.RequestLogin != TypeRequestLogin.Complete)
            {
                throw new InvalidOperationException($"unexpected answer {id}");
            }
        })).ToArray();

        try
        {
            Task.WaitAll(tasks, timeout);
        }
        catch (AggregateException)
        {
            // Counted as failures above; the deadline ends what is left.
        }

        total.Stop();
        var done = times.Done();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"RESULT connections={count} loggedIn={done.Length} failed={times.Failures} totalMs={total.Elapsed.TotalMilliseconds:0} {LoginTimes.Percentiles(done)}"));
        if (times.FirstFailure is not null)
        {
            Console.WriteLine("first failure: " + times.FirstFailure);
        }

        Console.Out.Flush();
        if (arguments.Int("chat-lines", 0) is > 0 and var lines)
        {
            ChatListeners.Run(sockets, lines, timeout);
        }

        if (arguments.Text("deals", "") is { Length: > 0 } subscription)
        {
            DealListeners.Run(sockets, subscription, TimeSpan.FromSeconds(arguments.Int("deal-seconds", 120)), Math.Max(1, arguments.Int("deal-timed-every", 1)));
        }

        // Hold the idle connections while the server side is measured; end on any line or EOF.
        Console.In.ReadLine();
        foreach (var socket in sockets)
        {
            socket?.Dispose();
        }

        return times.Failures == 0 ? 0 : 1;
    }

    private static async Task<byte[]> ReadFrameAsync(Socket socket, CancellationToken ct)
    {
        var prefix = new byte[4];
        await ReadExactlyAsync(socket, prefix, ct);
        var body = new byte[BinaryPrimitives.ReadInt32LittleEndian(prefix)];
        await ReadExactlyAsync(socket, body, ct);
        return body;
    }

    private static async Task ReadExactlyAsync(Socket socket, Memory<byte> target, CancellationToken ct)
    {
        while (!target.IsEmpty)
        {
            var read = await socket.ReceiveAsync(target, SocketFlags.None, ct);
            if (read == 0)
            {
                throw new IOException("closed by the server");
            }

            target = target[read..];
        }
    }
}
