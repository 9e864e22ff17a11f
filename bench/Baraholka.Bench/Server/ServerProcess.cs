using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;

namespace Baraholka.Bench.Server;

/// The companion server as a child process on loopback, optionally under a lower descriptor limit
/// (bash's ulimit before exec), with its log counted in lines and bytes and its resident memory
/// sampled from /proc every 100 ms.
internal sealed class ServerProcess : IDisposable
{
    private readonly Process _process;
    private readonly Task _stdout;
    private readonly Task _stderr;
    private readonly Task _sampler;
    private readonly CancellationTokenSource _stop = new();
    private readonly TaskCompletionSource<IPEndPoint> _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private long _logLines;
    private long _logBytes;
    private long _peakRssKiB;
    private long _closedWithReason;

    private readonly FileStream? _log;

    private ServerProcess(Process process, string? logPath)
    {
        _process = process;
        _log = logPath is null ? null : new FileStream(logPath, FileMode.Append, FileAccess.Write, FileShare.Read);
        _stdout = PumpAsync(process.StandardOutput.BaseStream, watchForListening: true);
        _stderr = PumpAsync(process.StandardError.BaseStream, watchForListening: false);
        _sampler = SampleAsync();
    }

    public int Id => _process.Id;

    public long LogLines => Interlocked.Read(ref _logLines);

    public long LogBytes => Interlocked.Read(ref _logBytes);

    public long PeakRssKiB => Interlocked.Read(ref _peakRssKiB);

    public bool HasExited => _process.HasExited;

    /// Log lines "Connection N closed: reason": the server cutting a connection on purpose.
    public long ClosedWithReason => Interlocked.Read(ref _closedWithReason);

    /// The first few of those reasons, for a look at why.
    public List<string> ClosedReasons { get; } = [];

    /// The path of the server beside this bench (it references the app, which references the server).
    public static string DefaultServerPath => Path.Combine(AppContext.BaseDirectory, "Baraholka.Server.dll");

    /// Starts <paramref name="serverDll"/> on 127.0.0.1, a free port and the guest key, with the
    /// memory store unless <paramref name="extraArguments"/> name one. With <paramref name="logPath"/>
    /// the server's output is appended to that file as well.
    public static ServerProcess Start(string serverDll, string guestKey, int? descriptorLimit, IEnumerable<string> extraArguments, string? logPath = null)
    {
        if (!File.Exists(serverDll))
        {
            throw new FileNotFoundException($"no server at {serverDll}; build it or pass --server PATH", serverDll);
        }

        var extra = extraArguments.ToList();
        var command = new List<string> { "dotnet", serverDll, "--host", "127.0.0.1", "--port", "0", "--guest-key", guestKey };
        if (!extra.Contains("--store", StringComparer.Ordinal))
        {
            command.AddRange(["--store", "Memory"]);
        }

        command.AddRange(extra);
        var start = new ProcessStartInfo("bash")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(descriptorLimit is { } limit
            ? $"ulimit -n {limit.ToString(CultureInfo.InvariantCulture)} && exec \"$@\""
            : "exec \"$@\"");
        start.ArgumentList.Add("server");
        foreach (var argument in command)
        {
            start.ArgumentList.Add(argument);
        }

        return new ServerProcess(Process.Start(start) ?? throw new InvalidOperationException("could not start the server"), logPath);
    }

    /// <summary>
    /// Throws TimeoutException when no address came in time, and IOException when the output ended
    /// first.
    /// </summary>
    public async Task<IPEndPoint> WaitListeningAsync(TimeSpan timeout) => await _listening.Task.WaitAsync(timeout);

    /// VmRSS of the server now, in KiB (0 once it has gone).
    public long RssKiB()
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{_process.Id}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    // "VmRSS:   51200 kB" gives 51200.
                    return long.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
                }
            }
        }
        catch (IOException)
        {
        }

        return 0;
    }

    /// SIGTERM, then up to <paramref name="grace"/> for the server to stop; its exit code (or a kill's).
    public async Task<int> StopAsync(TimeSpan grace)
    {
        if (!_process.HasExited)
        {
            _ = kill(_process.Id, 15);
            using var wait = new CancellationTokenSource(grace);
            try
            {
                await _process.WaitForExitAsync(wait.Token);
            }
            catch (OperationCanceledException)
            {
                _process.Kill(entireProcessTree: true);
                await _process.WaitForExitAsync();
            }
        }

        await _stop.CancelAsync();
        await Task.WhenAll(_stdout, _stderr, _sampler);
        _log?.Dispose();
        return _process.ExitCode;
    }

    /// SIGKILL, as a crash would end it, then waits (up to <paramref name="wait"/>) until the
    /// process is gone: only then is its port free to listen on again.
    public async Task KillAsync(TimeSpan wait)
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            using var bound = new CancellationTokenSource(wait);
            await _process.WaitForExitAsync(bound.Token);
        }

        await _stop.CancelAsync();
        await Task.WhenAll(_stdout, _stderr, _sampler).WaitAsync(wait);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
        }

        _stop.Cancel();
        _process.Dispose();
        _stop.Dispose();
        lock (_process)
        {
            _log?.Dispose();
        }
    }

    /// <summary>
    /// Process.Kill sends SIGKILL on Unix, so asking for an orderly stop needs this direct call.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private async Task PumpAsync(Stream stream, bool watchForListening)
    {
        var buffer = new byte[64 * 1024];
        var firstLine = new List<byte>();
        // The end of the previous read, so a marker split across two reads is still found.
        var carry = new byte[_closedMarker.Length - 1];
        var carried = 0;
        int read;
        while ((read = await stream.ReadAsync(buffer)) > 0)
        {
            Interlocked.Add(ref _logBytes, read);
            CountClosed(carry.AsSpan(0, carried), buffer.AsSpan(0, read));
            if (_log is not null)
            {
                lock (_process)
                {
                    if (_log.CanWrite)
                    {
                        _log.Write(buffer, 0, read);
                        _log.Flush();
                    }
                }
            }

            carried = Math.Min(carry.Length, read);
            buffer.AsSpan(read - carried, carried).CopyTo(carry);
            var lines = buffer.AsSpan(0, read).Count((byte)'\n');
            Interlocked.Add(ref _logLines, lines);
            if (watchForListening && !_listening.Task.IsCompleted)
            {
                firstLine.AddRange(buffer.AsSpan(0, read));
                var text = System.Text.Encoding.UTF8.GetString([.. firstLine]);
                var at = text.IndexOf("listening on ", StringComparison.Ordinal);
                var end = at >= 0 ? text.IndexOf('\n', at) : -1;
                if (end > at)
                {
                    _listening.TrySetResult(IPEndPoint.Parse(text[(at + "listening on ".Length)..end].Trim()));
                }
            }
        }

        _listening.TrySetException(new IOException("the server ended before it listened"));
    }

    private static readonly byte[] _closedMarker = " closed: "u8.ToArray();

    private void CountClosed(ReadOnlySpan<byte> carry, ReadOnlySpan<byte> chunk)
    {
        // Only the marker's straddling part needs the joined bytes; the rest is searched in place.
        Span<byte> seam = stackalloc byte[carry.Length + Math.Min(chunk.Length, carry.Length)];
        carry.CopyTo(seam);
        chunk[..(seam.Length - carry.Length)].CopyTo(seam[carry.Length..]);
        if (seam.IndexOf(_closedMarker) >= 0)
        {
            Interlocked.Increment(ref _closedWithReason);
        }

        var rest = chunk;
        int at;
        while ((at = rest.IndexOf(_closedMarker)) >= 0)
        {
            Interlocked.Increment(ref _closedWithReason);
            rest = rest[(at + _closedMarker.Length)..];
            var end = rest.IndexOf((byte)'\n');
            lock (ClosedReasons)
            {
                if (ClosedReasons.Count < 3 && end > 0)
                {
                    ClosedReasons.Add(System.Text.Encoding.UTF8.GetString(rest[..end]).TrimEnd());
                }
            }
        }
    }

    private async Task SampleAsync()
    {
        try
        {
            while (!_stop.IsCancellationRequested && !_process.HasExited)
            {
                var rss = RssKiB();
                // Only this task writes the peak, so reading and then exchanging loses no update.
                // The 0 read from a process that has gone cannot lower it.
                if (rss > Interlocked.Read(ref _peakRssKiB))
                {
                    Interlocked.Exchange(ref _peakRssKiB, rss);
                }

                await Task.Delay(100, _stop.Token);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
