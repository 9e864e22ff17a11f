using System.Collections.Concurrent;

namespace Baraholka.Engine.Platform;

/// A log that keeps its lines in memory, for tests and for hosts without a console.
public sealed class MemoryLog : ILog
{
    private readonly ConcurrentQueue<string> _lines = new();

    public IReadOnlyCollection<string> Lines => _lines.ToArray();

    public void Info(string message) => _lines.Enqueue("INF " + message);

    public void Warning(string message) => _lines.Enqueue("WRN " + message);

    public void Error(string message, Exception? exception = null) =>
        _lines.Enqueue(exception is null ? "ERR " + message : $"ERR {message}: {exception.GetType().Name}: {exception.Message}");

    public bool Contains(string fragment) => _lines.Any(line => line.Contains(fragment, StringComparison.Ordinal));
}
