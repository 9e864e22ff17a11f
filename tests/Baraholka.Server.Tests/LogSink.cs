/*
 * Collects rendered log lines in memory and lets a test wait for one by a fragment of its text.
 * The logger adds lines through Emit while tests read them, which is why the queue is a concurrent
 * one.
 */
using System.Collections.Concurrent;
using Serilog.Core;
using Serilog.Events;

namespace Baraholka.Server.Tests;

/// <summary>Keeps the server's log lines so a test can wait for the one it expects.</summary>
internal sealed class LogSink : ILogEventSink
{
    private readonly ConcurrentQueue<string> _lines = new();

    public IEnumerable<string> Lines => _lines;

    /// <summary>
    /// The invariant culture makes numbers render alike on every machine, and exception text is
    /// searchable too.
    /// </summary>
    public void Emit(LogEvent logEvent) =>
        _lines.Enqueue(logEvent.RenderMessage(System.Globalization.CultureInfo.InvariantCulture) + (logEvent.Exception is null ? "" : " " + logEvent.Exception));

    /// <summary>
    /// Each pass searches from the oldest line, so one logged before the call is found as well.
    /// After 10 seconds the delay is cancelled and its exception fails the test.
    /// </summary>
    public async Task<string> WaitForAsync(string fragment)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (true)
        {
            var line = _lines.FirstOrDefault(l => l.Contains(fragment, StringComparison.Ordinal));
            if (line is not null)
            {
                return line;
            }

            await Task.Delay(10, timeout.Token);
        }
    }
}
