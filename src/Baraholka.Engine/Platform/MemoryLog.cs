namespace Baraholka.Engine.Platform;

/// A log that keeps its lines in memory, for tests and for hosts without a console.
public sealed class MemoryLog : ILog
{
    private readonly List<string> _lines = [];
    private readonly Lock _gate = new();

    public IReadOnlyCollection<string> Lines
    {
        get
        {
            lock (_gate)
                return _lines.ToArray();
        }
    }

    /// How many lines there are; with <see cref="Since"/>, a long run reads only what is new
    /// instead of copying every line at each look.
    public int Count
    {
        get
        {
            lock (_gate)
                return _lines.Count;
        }
    }

    /// The lines from the given count on (those written after <see cref="Count"/> read it).
    public IReadOnlyList<string> Since(int count)
    {
        lock (_gate)
            return count >= _lines.Count ? [] : _lines.GetRange(Math.Max(0, count), _lines.Count - Math.Max(0, count));
    }

    public void Info(string message) => Add("INF " + message);

    public void Warning(string message) => Add("WRN " + message);

    public void Error(string message, Exception? exception = null) =>
        Add(exception is null ? "ERR " + message : $"ERR {message}: {exception.GetType().Name}: {exception.Message}");

    public bool Contains(string fragment)
    {
        lock (_gate)
            return _lines.Exists(line => line.Contains(fragment, StringComparison.Ordinal));
    }

    private void Add(string line)
    {
        lock (_gate)
            _lines.Add(line);
    }
}
