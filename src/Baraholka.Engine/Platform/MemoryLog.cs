using Baraholka.Logging;

namespace Baraholka.Engine.Platform;

/// A log that keeps its lines in memory, for tests and for hosts without a console. Lines are
/// rendered as the app's log file renders them, after a level prefix ("INF ", "WRN ", …).
public sealed class MemoryLog : TextLog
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

    public bool Contains(string fragment)
    {
        lock (_gate)
            return _lines.Exists(line => line.Contains(fragment, StringComparison.Ordinal));
    }

    protected override void WriteLine(LogLevel level, string message, Exception? exception)
    {
        var line = exception is null
            ? $"{Prefix(level)} {message}"
            : $"{Prefix(level)} {message}: {exception.GetType().Name}: {exception.Message}";
        lock (_gate)
            _lines.Add(line);
    }

    private static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Debug => "DBG",
        LogLevel.Info => "INF",
        LogLevel.Warning => "WRN",
        LogLevel.Error => "ERR",
        _ => "FTL",
    };
}
