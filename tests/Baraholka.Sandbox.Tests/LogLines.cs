using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Baraholka.Sandbox.Tests;

/// Catches what a sandbox logs, for tests that check a bad request leaves one clear line:
/// <c>new SandboxOptions { ConfigureLogging = logs.Attach }</c>.
internal sealed class LogLines : ILoggerProvider
{
    private readonly ConcurrentQueue<LogLine> _lines = new();

    public IReadOnlyList<LogLine> All => [.. _lines];

    /// Lines at warning level or above: the ones an operator sees by default.
    public IReadOnlyList<LogLine> Warnings => [.. _lines.Where(line => line.Level >= LogLevel.Warning)];

    public void Attach(ILoggingBuilder logging) => logging.AddProvider(this).SetMinimumLevel(LogLevel.Information);

    public ILogger CreateLogger(string categoryName) => new Catcher(categoryName, _lines);

    public void Dispose()
    {
    }

    private sealed class Catcher(string category, ConcurrentQueue<LogLine> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue(new LogLine(logLevel, category, formatter(state, exception), exception));
    }
}
