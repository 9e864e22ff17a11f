using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Baraholka.Protocol;

namespace Baraholka.Bench.Server;

/// Replays two attacks on a companion server run as a child process on 127.0.0.1, and reports what
/// it did to the server: exit status, log volume and resident memory. Run as
/// `dotnet run -c Release --project bench/Baraholka.Bench -- load attack descriptors|memory ...`:
///   attack descriptors [--server DLL] [--ulimit 1024] [--connections 4000] [--seconds 10]
///     more connections than the server has descriptors, each sending a guest login, held open;
///   attack memory [--server DLL] [--connections 600] [--frame 1048576] [--after 10] [--login]
///     connections that each send a frame announced at --frame bytes with one byte missing, then close.
/// Every count and wait is bounded; traffic goes to loopback only.
internal static class AttackDriver
{
    public const string Command = "attack";

    public static int Run(string[] args)
    {
        var kind = args.FirstOrDefault();
        var arguments = new LoadArguments(args.Length > 0 ? args[1..] : []);
        switch (kind)
        {
            case "descriptors":
                return DescriptorsAsync(arguments).GetAwaiter().GetResult();
            case "memory":
                return MemoryAsync(arguments).GetAwaiter().GetResult();
            default:
                Console.Error.WriteLine("usage: attack descriptors|memory [--server DLL] [options]");
                return 2;
        }
    }

    private static async Task<int> DescriptorsAsync(LoadArguments arguments)
    {
        var limit = Math.Clamp(arguments.Int("ulimit", 1024), 64, 1 << 20);
        var count = Math.Clamp(arguments.Int("connections", 4000), 1, 30_000);
        var seconds = Math.Clamp(arguments.Int("seconds", 10), 1, 120);
        var concurrency = Math.Clamp(arguments.Int("concurrency", 256), 1, 4096);
        var key = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        Console.WriteLine($"processors: {Environment.ProcessorCount}; server descriptor limit: {limit}; connections: {count} for {seconds} s");

        using var server = ServerProcess.Start(
            arguments.Text("server", ServerProcess.DefaultServerPath), key, limit,
            ["--Server:LoginDeadline", "00:05:00"]);
        var endPoint = await server.WaitListeningAsync(TimeSpan.FromSeconds(30));
        var rssStart = server.RssKiB();
        var linesStart = server.LogLines;
        var bytesStart = server.LogBytes;
        Console.WriteLine($"server pid {server.Id} on {endPoint}; resident {rssStart / 1024} MiB");

        var loginFrame = Frame(ClientPacketId.Login, key);
        var sockets = new Socket?[count];
        var attackEnd = Stopwatch.StartNew();
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var connected = 0;
        var failed = 0;
        using var gate = new SemaphoreSlim(concurrency);
        var opening = Enumerable.Range(0, count).Select(async i =>
        {
            try
            {
                await gate.WaitAsync(deadline.Token);
            }
            catch (OperationCanceledException)
            {
                Interlocked.Increment(ref failed);
                return;
            }

            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                using var connectTimeout = CancellationTokenSource.CreateLinkedTokenSource(deadline.Token);
                connectTimeout.CancelAfter(TimeSpan.FromSeconds(3));
                await socket.ConnectAsync(endPoint, connectTimeout.Token);
                await socket.SendAsync(loginFrame, SocketFlags.None, connectTimeout.Token);
                sockets[i] = socket;
                Interlocked.Increment(ref connected);
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException)
            {
                socket.Dispose();
                Interlocked.Increment(ref failed);
            }
            finally
            {
                gate.Release();
            }
        }).ToArray();
        await Task.WhenAll(opening);
        var left = TimeSpan.FromSeconds(seconds) - attackEnd.Elapsed;
        if (left > TimeSpan.Zero && !server.HasExited)
        {
            await Task.Delay(left);
        }

        // A socket the server closed reads as readable with nothing to read (or fails).
        var refused = 0;
        var served = 0;
        foreach (var socket in sockets)
        {
            if (socket is null)
            {
                continue;
            }

            try
            {
                if (socket.Poll(0, SelectMode.SelectRead) && socket.Available == 0)
                {
                    refused++;
                }
                else if (socket.Available > 0)
                {
                    served++;
                }
            }
            catch (SocketException)
            {
                refused++;
            }
        }

        var alive = !server.HasExited;
        var rssAttack = server.RssKiB();
        var lines = server.LogLines - linesStart;
        var bytes = server.LogBytes - bytesStart;
        foreach (var socket in sockets)
        {
            socket?.Dispose();
        }

        var fresh = alive ? await FreshLoginAsync(endPoint, key) : "server gone";
        var exit = await server.StopAsync(TimeSpan.FromSeconds(15));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"RESULT descriptors: connected={connected} connectFailed={failed} answered={served} closedByServer={refused} " +
            $"aliveAfter={alive} freshLogin={fresh} exit={exit} logLines={lines} logBytes={bytes} " +
            $"rssStartMiB={rssStart / 1024} rssPeakMiB={server.PeakRssKiB / 1024} rssAtEndMiB={rssAttack / 1024}"));
        return alive ? 0 : 1;
    }

    private static async Task<int> MemoryAsync(LoadArguments arguments)
    {
        var count = Math.Clamp(arguments.Int("connections", 600), 1, 5000);
        var frame = Math.Clamp(arguments.Int("frame", 1024 * 1024), 8, 16 * 1024 * 1024);
        var after = Math.Clamp(arguments.Int("after", 10), 1, 120);
        var concurrency = Math.Clamp(arguments.Int("concurrency", 64), 1, 1024);
        var logIn = arguments.Has("login");
        var key = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        Console.WriteLine($"processors: {Environment.ProcessorCount}; {count} {(logIn ? "logged-in" : "never-logged-in")} connections, frames of {frame} bytes one byte short");

        using var server = ServerProcess.Start(arguments.Text("server", ServerProcess.DefaultServerPath), key, null, []);
        var endPoint = await server.WaitListeningAsync(TimeSpan.FromSeconds(30));
        await Task.Delay(500);
        var rssStart = server.RssKiB();
        Console.WriteLine($"server pid {server.Id} on {endPoint}; resident {rssStart / 1024} MiB");

        // Announces the whole frame, sends the id and all of the body but its last byte.
        var unfinished = new byte[LengthPrefix.Size + frame - 1];
        BinaryPrimitives.WriteInt32LittleEndian(unfinished, frame);
        BinaryPrimitives.WriteInt32LittleEndian(unfinished.AsSpan(LengthPrefix.Size), (int)ClientPacketId.GetListHideItems);
        var loginFrame = Frame(ClientPacketId.Login, key);
        var sockets = new Socket?[count];
        var sent = 0;
        var cut = 0;
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        using var gate = new SemaphoreSlim(concurrency);
        var sending = Enumerable.Range(0, count).Select(async i =>
        {
            await gate.WaitAsync(deadline.Token);
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            sockets[i] = socket;
            try
            {
                await socket.ConnectAsync(endPoint, deadline.Token);
                if (logIn)
                {
                    await socket.SendAsync(loginFrame, SocketFlags.None, deadline.Token);
                    var answer = new byte[4096];
                    _ = await socket.ReceiveAsync(answer, SocketFlags.None, deadline.Token);
                }

                await socket.SendAsync(unfinished, SocketFlags.None, deadline.Token);
                Interlocked.Increment(ref sent);
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException)
            {
                Interlocked.Increment(ref cut);
            }
            finally
            {
                gate.Release();
            }
        }).ToArray();
        await Task.WhenAll(sending);
        // Give the server a moment to read what sits in the socket buffers before the close.
        await Task.Delay(1000);
        var rssHeld = server.RssKiB();
        foreach (var socket in sockets)
        {
            socket?.Dispose();
        }

        var closed = Stopwatch.StartNew();
        await Task.Delay(TimeSpan.FromSeconds(after));
        var rssAfter = server.RssKiB();
        var alive = !server.HasExited;
        var fresh = alive ? await FreshLoginAsync(endPoint, key) : "server gone";
        var lines = server.LogLines;
        var exit = await server.StopAsync(TimeSpan.FromSeconds(15));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"RESULT memory: sentWhole={sent} cutWhileSending={cut} aliveAfter={alive} freshLogin={fresh} exit={exit} logLines={lines} " +
            $"rssStartMiB={rssStart / 1024} rssPeakMiB={server.PeakRssKiB / 1024} rssBeforeCloseMiB={rssHeld / 1024} " +
            $"rssMiB{after}sAfterClose={rssAfter / 1024} (measured {closed.Elapsed.TotalSeconds:0.0} s after)"));
        return alive ? 0 : 1;
    }

    /// Logs in on a new connection; the outcome as a word.
    private static async Task<string> FreshLoginAsync(IPEndPoint endPoint, string key)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            await socket.ConnectAsync(endPoint, timeout.Token);
            await socket.SendAsync(Frame(ClientPacketId.Login, key), SocketFlags.None, timeout.Token);
            var prefix = new byte[4];
            await socket.ReceiveAsync(prefix, SocketFlags.None, timeout.Token);
            var body = new byte[BinaryPrimitives.ReadInt32LittleEndian(prefix)];
            var got = 0;
            while (got < body.Length)
            {
                var read = await socket.ReceiveAsync(body.AsMemory(got), SocketFlags.None, timeout.Token);
                if (read == 0)
                {
                    return "closed";
                }

                got += read;
            }

            using var packet = new Packet(body);
            var id = packet.ReadInt();
            packet.ReadInt();
            var answer = ProtocolJson.Parse<RequestLoginData>(packet.ReadString());
            return id == (int)ServerPacketId.LoginRequest ? answer?.RequestLogin.ToString() ?? "unreadable" : $"message{id}";
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or IOException)
        {
            return e.GetType().Name;
        }
    }

    private static byte[] Frame(ClientPacketId id, string text)
    {
        using var packet = new Packet((int)id);
        packet.Write(text);
        packet.WriteLenght();
        return packet.ToArray();
    }
}
