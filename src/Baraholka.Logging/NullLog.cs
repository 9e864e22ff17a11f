namespace Baraholka.Logging;

/// A log that keeps nothing, for code started without one.
public sealed class NullLog : ILog
{
    private NullLog()
    {
    }

    public static NullLog Instance { get; } = new();

    public bool IsEnabled(LogLevel level) => false;

    public void Write(LogLevel level, Exception? exception, string template)
    {
    }

    public void Write<T0>(LogLevel level, Exception? exception, string template, T0 value0)
    {
    }

    public void Write<T0, T1>(LogLevel level, Exception? exception, string template, T0 value0, T1 value1)
    {
    }

    public void Write<T0, T1, T2>(LogLevel level, Exception? exception, string template, T0 value0, T1 value1, T2 value2)
    {
    }

    public void Write(LogLevel level, Exception? exception, string template, params object?[] values)
    {
    }
}
