/*
 * Puts the same login load on a plain server and then on a TLS one, and prints a comparable line
 * for each. RunAsync makes a temporary certificate, calls MeasureAsync for each mode and turns the
 * summed failures into the exit code. MeasureAsync starts a fresh server process, runs the logins
 * through LoginTimes, and keeps the connections open until the idle memory is read. The server
 * reads the certificate files from the temporary folder, so the folder is deleted only after both
 * runs.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Baraholka.Protocol;

namespace Baraholka.Bench.Server;

/// <summary>
/// "load tls": what TLS on the listener costs. Runs the server as a child process twice, plain and
/// with a certificate made for the run, logs N connections in from this process each time, and
/// reports login latency, the time to log them all in and the server's resident memory per idle
/// connection. Bounded in count and in time: it stops by itself.
/// </summary>
internal static class TlsLoadDriver
{
    public const string Command = "tls";

    public static int Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    private static async Task<int> RunAsync(string[] args)
    {
        var arguments = new LoadArguments(args);
        var count = Math.Clamp(arguments.Int("connections", 5_000), 1, 15_000);
        var concurrency = Math.Clamp(arguments.Int("concurrency", 64), 1, 1024);
        var timeout = TimeSpan.FromSeconds(Math.Clamp(arguments.Int("timeout", 120), 5, 600));
        Console.WriteLine($"processors: {Environment.ProcessorCount}; open files limit: {LoadDriver.OpenFilesLimit()}; connections: {count}");

        var folder = Directory.CreateTempSubdirectory("baraholka-bench-tls-").FullName;
        try
        {
            var (certificateFile, keyFile, trusted) = MakeCertificate(folder);
            using (trusted)
            {
                var failed = 0;
                // One mode after the other, so that the two servers do not compete for processors.
                foreach (var tls in new[] { false, true })
                {
                    failed += await MeasureAsync(arguments, count, concurrency, timeout, tls ? (certificateFile, keyFile, trusted) : null);
                }

                return failed == 0 ? 0 : 1;
            }
        }
        finally
        {
            // Also runs when a measurement throws, so the private key file does not stay behind.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Measures one mode, plain when tls is null, and returns the number of failed logins.
    /// </summary>
    private static async Task<int> MeasureAsync(LoadArguments arguments, int count, int concurrency, TimeSpan timeout, (string Certificate, string Key, X509Certificate2 Trusted)? tls)
    {
        var key = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        // Both modes get the same login deadline, so only the TLS options differ between the runs.
        string[] extra = tls is { } files
            ? ["--tls-cert", files.Certificate, "--tls-key", files.Key, "--Server:TlsHandshakeTimeout", "00:01:00", "--Server:LoginDeadline", "00:05:00"]
            : ["--Server:LoginDeadline", "00:05:00"];
        // The null sets no descriptor limit, so the server inherits the one this process has.
        using var server = ServerProcess.Start(arguments.Text("server", ServerProcess.DefaultServerPath), key, null, extra);
        var endPoint = await server.WaitListeningAsync(TimeSpan.FromSeconds(30));
        await Task.Delay(500);
        // Baseline for the figures below: start-up work that ends before this point is not charged
        // to the logins.
        var before = server.RssKiB();
        var cpuBefore = CpuMilliseconds(server.Id);

        // Each client sends the same bytes, so the frame is built once and the array is shared
        // read-only.
        using var login = new Packet((int)ClientPacketId.Login);
        login.Write(key);
        login.WriteLenght();
        var loginFrame = login.ToArray();
        // Each task writes only its own slot. The array keeps the connections reachable and open
        // until the idle memory has been read.
        var streams = new Stream?[count];
        var times = new LoginTimes(count);
        using var gate = new SemaphoreSlim(concurrency);
        using var deadline = new CancellationTokenSource(timeout);
        var total = Stopwatch.StartNew();
        // ToArray starts all the tasks, but the gate lets only the given number log in at once.
        // Each latency is timed from after the gate, so it leaves out the queueing and, in the TLS
        // run, includes the handshake.
        var tasks = Enumerable.Range(0, count).Select(i => times.RunAsync(i, gate, deadline.Token, async () =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                await socket.ConnectAsync(endPoint, deadline.Token);
            }
            catch
            {
                // The socket is not in the array yet, so the cleanup at the end would miss it.
                socket.Dispose();
                throw;
            }

            // From here the stream owns the socket, and storing it at once lets the final cleanup
            // close it even if a later step throws.
            Stream stream = new NetworkStream(socket, ownsSocket: true);
            streams[i] = stream;
            if (tls is { } trust)
            {
                var secured = new SslStream(stream, leaveInnerStreamOpen: false);
                // The slot now holds the outer stream, and disposing that closes the inner stream
                // and the socket too.
                streams[i] = stream = secured;
                // The certificate is self-signed, so the chain validates only because the run's
                // own copy is added as a trusted root. Revocation checks are off, since no
                // authority publishes any status for it.
                var policy = new X509ChainPolicy { TrustMode = X509ChainTrustMode.CustomRootTrust, RevocationMode = X509RevocationMode.NoCheck };
                policy.CustomTrustStore.Add(trust.Trusted);
                // The target must match the IP address that MakeCertificate puts among the
                // subject's alternative names, or the handshake fails.
                await secured.AuthenticateAsClientAsync(new SslClientAuthenticationOptions { TargetHost = "127.0.0.1", CertificateChainPolicy = policy }, deadline.Token);
            }

            await stream.WriteAsync(loginFrame, deadline.Token);
            // A frame is a 4-byte little-endian length followed by that many bytes: 10 00 00 00 in
            // hex announces a body of 16.
            var prefix = new byte[4];
            await stream.ReadExactlyAsync(prefix, deadline.Token);
            var body = new byte[BinaryPrimitives.ReadInt32LittleEndian(prefix)];
            await stream.ReadExactlyAsync(body, deadline.Token);
            using var packet = new Packet(body);
            if (packet.ReadInt() != (int)ServerPacketId.LoginRequest)
            {
                throw new InvalidOperationException("the first answer is not the login answer");
            }
        })).ToArray();

        try
        {
            // Five seconds beyond the deadline, so that logins it cancels can finish first. Tasks
            // still waiting at the gate end with OperationCanceledException, which is caught so
            // that the results are still printed.
            await Task.WhenAll(tasks).WaitAsync(timeout + TimeSpan.FromSeconds(5));
        }
        catch (Exception e) when (e is OperationCanceledException or TimeoutException)
        {
            // Counted as failures above; the deadline ends what is left.
        }

        total.Stop();
        // Taken before the settling delay, so that the figure covers the login phase and not the
        // idle time after it.
        var cpu = CpuMilliseconds(server.Id) - cpuBefore;
        // Let the server's pushes and collections settle before its idle state is read.
        await Task.Delay(TimeSpan.FromSeconds(3));
        var after = server.RssKiB();
        var done = times.Done();
        // Both averages divide by the completed logins, or by 1 when there are none: growth of
        // 40000 KiB over 5000 logins prints 8.00.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{(tls is null ? "plain" : "tls  ")}: loggedIn={done.Length} failed={times.Failures} totalMs={total.Elapsed.TotalMilliseconds:0} " +
            $"{LoginTimes.Percentiles(done)} " +
            $"serverCpuMs={cpu} ({cpu / (double)Math.Max(1, done.Length):0.000} per login) " +
            $"serverRssKiB before={before} after={after} perIdleConnectionKiB={(after - before) / (double)Math.Max(1, done.Length):0.00}"));
        if (times.FirstFailure is not null)
        {
            Console.WriteLine("first failure: " + times.FirstFailure);
        }

        foreach (var stream in streams)
        {
            // A slot is null when its client never connected.
            stream?.Dispose();
        }

        await server.StopAsync(TimeSpan.FromSeconds(30));
        return times.Failures;
    }

    /// A self-signed certificate for 127.0.0.1, written as PEM for the server; the copy the clients trust.
    private static (string Certificate, string Key, X509Certificate2 Trusted) MakeCertificate(string folder)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        // A day of margin on either side keeps the certificate valid for the whole run.
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        var certificateFile = Path.Combine(folder, "bench.crt");
        var keyFile = Path.Combine(folder, "bench.key");
        File.WriteAllText(certificateFile, certificate.ExportCertificatePem());
        File.WriteAllText(keyFile, key.ExportPkcs8PrivateKeyPem());
        // Loaded from the raw certificate bytes, so this copy has no private key and outlives the
        // one disposed here; the caller disposes it.
        return (certificateFile, keyFile, X509CertificateLoader.LoadCertificate(certificate.RawData));
    }

    /// User and system time the process has used, from /proc (clock ticks of 10 ms, as Linux counts them).
    private static long CpuMilliseconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The process name in parentheses may contain spaces, so the split starts after the last
        // parenthesis. Index 0 is then the third field of the line, the state, which puts user and
        // system time at 11 and 12.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // 150 user ticks and 50 system ticks give 2000 ms.
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) * 10;
    }
}
