using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Baraholka.Sandbox.Tests.StandAlone;

/// The sandbox as its own process (`dotnet Baraholka.Sandbox.dll ...`), as a developer runs it
/// beside the app. Standard output is read line by line; standard error is gathered as it comes,
/// so a chatty log cannot fill the pipe and stall the child.
internal sealed class StandAloneSandbox : IAsyncDisposable
{
    private static readonly TimeSpan _patience = TimeSpan.FromSeconds(60);
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _errorLines = new();
    private readonly List<string> _outputLines = [];

    private StandAloneSandbox(Process process)
    {
        _process = process;
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                _errorLines.Enqueue(e.Data);
            }
        };
        _process.BeginErrorReadLine();
    }

    /// Every line read from standard output so far.
    public IReadOnlyList<string> OutputLines => _outputLines;

    public IReadOnlyCollection<string> ErrorLines => _errorLines.ToArray();

    public int ExitCode => _process.ExitCode;

    public static StandAloneSandbox Start(params string[] arguments)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Baraholka.Sandbox.dll"));
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        return new StandAloneSandbox(Process.Start(start) ?? throw new InvalidOperationException("the sandbox did not start"));
    }

    /// The next line on standard output; null once the sandbox has closed it.
    public async Task<string?> ReadLineAsync()
    {
        using var patience = new CancellationTokenSource(_patience);
        var line = await _process.StandardOutput.ReadLineAsync(patience.Token);
        if (line is not null)
        {
            _outputLines.Add(line);
        }

        return line;
    }

    /// Asks the sandbox to stop as a service manager does (SIGTERM), then reads what it printed
    /// last and waits for it to end.
    public async Task StopAsync()
    {
        // .NET's Process.Kill sends SIGKILL, which would skip the shutdown this checks.
        if (Kill(_process.Id, SigTerm) != 0)
        {
            throw new InvalidOperationException($"SIGTERM could not be sent (errno {Marshal.GetLastPInvokeError()})");
        }

        await WaitForExitAsync();
    }

    /// Reads standard output to its end and waits for the process to end by itself.
    public async Task WaitForExitAsync()
    {
        while (await ReadLineAsync() is not null)
        {
        }

        using var patience = new CancellationTokenSource(_patience);
        await _process.WaitForExitAsync(patience.Token);
    }

    private const int SigTerm = 15;

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            await _process.WaitForExitAsync();
        }

        _process.Dispose();
    }
}
