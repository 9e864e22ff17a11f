using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Baraholka.Protocol;
using Baraholka.Sandbox;
using Baraholka.Sandbox.Common;
using Baraholka.Server;

namespace Baraholka.Bench.Server;

/// <summary>
/// Chat fan-out: the companion server in this process (linking accounts through an in-process
/// sandbox), N guest connections logged in from a child process, and one speaker here, linked
/// to a test account, that says --lines lines --gap ms apart. Each line carries the monotonic
/// clock stamp of its sending; the child reports p50/p99 delivery over every (connection, line)
/// and the time until the last connection had each line. This process reports the bytes it
/// allocated per line while the lines went out (the server's, plus the speaker's few).
/// Run as `dotnet run -c Release --project bench/Baraholka.Bench -- load chat --connections 10000`.
/// Bounded in count and time: it stops by itself.
/// </summary>
internal static class ChatFanOutDriver
{
    public const string Command = "chat";

    public static int Run(string[] args) => RunAsync(new LoadArguments(args)).GetAwaiter().GetResult();

    private static async Task<int> RunAsync(LoadArguments arguments)
    {
        var count = Math.Clamp(arguments.Int("connections", 10_000), 1, 18_000);
        var lines = Math.Clamp(arguments.Int("lines", 20), 1, 1000);
        var gap = TimeSpan.FromMilliseconds(Math.Clamp(arguments.Int("gap", 500), 10, 5000));
        var timeoutSeconds = Math.Clamp(arguments.Int("timeout", 120), 10, 600);
        Console.WriteLine($"processors: {Environment.ProcessorCount}; open files limit: {LoadDriver.OpenFilesLimit()}; {count} listeners, {lines} lines {gap.TotalMilliseconds} ms apart");

        var clientId = "bench-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4));
        var clientSecret = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        await using var sandbox = await SandboxHost.StartAsync(new SandboxOptions
        {
            ClientId = clientId,
            ClientSecret = clientSecret,
            ConfigureLogging = _ => { },
        });
        var key = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        await using var server = await CompanionServer.StartAsync(new ServerOptions
        {
            Store = ServerStoreKind.Memory,
            GuestKey = key,
            MaxConnections = count + 100,
            LoginDeadline = TimeSpan.FromSeconds(timeoutSeconds),
            Backlog = 4096,
            OAuthTokenUrl = new Uri(sandbox.BaseAddress, "oauth/token").AbsoluteUri,
            OAuthClientId = clientId,
            OAuthClientSecret = clientSecret,
            // One speaker says every line; the lines' own gap paces it.
            ChatLineInterval = TimeSpan.Zero,
        });

        using var clients = LoadDriver.StartClients(server.Port, key, count, 64, timeoutSeconds, "--chat-lines", lines.ToString(CultureInfo.InvariantCulture));
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds * 2 + 30));
        try
        {
            if (await ReadUntilAsync(clients, "RESULT", deadline.Token) is null)
            {
                return 1;
            }

            while (server.OnlineCount < count && !deadline.IsCancellationRequested)
            {
                await Task.Delay(50, deadline.Token);
            }

            using var speaker = await SpeakerAsync(server.EndPoint, key, sandbox, clientId, deadline.Token);
            var draining = DrainAsync(speaker, deadline.Token);
            // Let the logins' garbage and the first count push go before measuring.
            await Task.Delay(TimeSpan.FromSeconds(1.5), deadline.Token);
            GC.Collect();
            var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
            var gcBefore = GC.CollectionCount(0);
            for (var i = 0; i < lines; i++)
            {
                await SendAsync(speaker, ClientPacketId.SendMessageChat, "bench", $"{i} {Stopwatch.GetTimestamp()}", deadline.Token);
                await Task.Delay(gap, deadline.Token);
            }

            var allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
            var collections = GC.CollectionCount(0) - gcBefore;
            await ReadUntilAsync(clients, "CHAT", deadline.Token);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"server process allocated {allocated / (double)lines / 1024:0.0} KiB per line ({allocated / (double)lines / count:0.0} bytes per line per connection; {collections} gen0 collections over {lines} lines)"));
            speaker.Dispose();
            await draining;
        }
        catch (OperationCanceledException)
        {
            Console.WriteLine("chat run timed out");
            return 1;
        }
        finally
        {
            await clients.StandardInput.WriteLineAsync("done");
            clients.StandardInput.Close();
            if (!clients.WaitForExit(TimeSpan.FromSeconds(20)))
            {
                clients.Kill(entireProcessTree: true);
            }
        }

        await server.StopAsync().WaitAsync(TimeSpan.FromSeconds(30));
        return clients.ExitCode;
    }

    internal static async Task<string?> ReadUntilAsync(Process clients, string prefix, CancellationToken ct)
    {
        string? line;
        while ((line = await clients.StandardOutput.ReadLineAsync(ct)) is not null)
        {
            Console.WriteLine("clients: " + line);
            if (line.StartsWith(prefix, StringComparison.Ordinal))
            {
                return line;
            }
        }

        return null;
    }

    /// A connection logged in as a guest and linked to the test account Alex through the sandbox.
    internal static async Task<Socket> SpeakerAsync(IPEndPoint endPoint, string key, SandboxHost sandbox, string clientId, CancellationToken ct)
    {
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = sandbox.BaseAddress };
        using var authorize = await http.GetAsync(
            $"oauth/authorize?client_id={clientId}&redirect_uri=http://127.0.0.1:1/cb&scope=&response_type=code&state=1&login_hint=Alex", ct);
        var code = authorize.Headers.Location!.Query.TrimStart('?').Split('&')[0].Split('=', 2)[1];
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        await socket.ConnectAsync(endPoint, ct);
        await SendAsync(socket, ClientPacketId.Login, key, null, ct);
        await SendAsync(socket, ClientPacketId.AccountConnect, code, null, ct);
        while (await ReadIdAsync(socket, ct) != (int)ServerPacketId.CompleteLogin)
        {
        }

        return socket;
    }

    internal static async Task SendAsync(Socket socket, ClientPacketId id, string first, string? second, CancellationToken ct)
    {
        using var packet = new Packet((int)id);
        packet.Write(first);
        if (second is not null)
        {
            packet.Write(second);
        }

        packet.WriteLenght();
        await socket.SendAsync(packet.AsMemory(), SocketFlags.None, ct);
    }

    /// The speaker hears its own lines too; they are read and dropped so its queue never fills.
    internal static async Task DrainAsync(Socket socket, CancellationToken ct)
    {
        try
        {
            while (true)
            {
                await ReadIdAsync(socket, ct);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
        }
    }

    private static readonly byte[] _drainBuffer = new byte[64 * 1024];

    private static async Task<int> ReadIdAsync(Socket socket, CancellationToken ct)
    {
        var prefix = _drainBuffer.AsMemory(0, 8);
        await ReadExactlyAsync(socket, prefix, ct);
        var length = BinaryPrimitives.ReadInt32LittleEndian(prefix.Span);
        var id = BinaryPrimitives.ReadInt32LittleEndian(prefix.Span[4..]);
        await ReadExactlyAsync(socket, _drainBuffer.AsMemory(8, length - 4), ct);
        return id;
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
