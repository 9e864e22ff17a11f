namespace Baraholka.Logging;

/// A log that turns each line into text with <see cref="MessageTemplate"/>: the base of the logs
/// that are not Serilog (the tests' memory log, a tool's console). Only lines whose level is on
/// are rendered, so a line that is off boxes nothing here either.
public abstract class TextLog : ILog
{
    public virtual bool IsEnabled(LogLevel level) => true;

    public void Write(LogLevel level, Exception? exception, string template)
    {
        if (IsEnabled(level))
            WriteLine(level, MessageTemplate.Render(template, []), exception);
    }

    public void Write<T0>(LogLevel level, Exception? exception, string template, T0 value0)
    {
        if (IsEnabled(level))
            WriteLine(level, MessageTemplate.Render(template, [value0]), exception);
    }

    public void Write<T0, T1>(LogLevel level, Exception? exception, string template, T0 value0, T1 value1)
    {
        if (IsEnabled(level))
            WriteLine(level, MessageTemplate.Render(template, [value0, value1]), exception);
    }

    public void Write<T0, T1, T2>(LogLevel level, Exception? exception, string template, T0 value0, T1 value1, T2 value2)
    {
        if (IsEnabled(level))
            WriteLine(level, MessageTemplate.Render(template, [value0, value1, value2]), exception);
    }

    public void Write(LogLevel level, Exception? exception, string template, params object?[] values)
    {
        if (IsEnabled(level))
            WriteLine(level, MessageTemplate.Render(template, values ?? []), exception);
    }

    /// One line, its template already filled in.
    protected abstract void WriteLine(LogLevel level, string message, Exception? exception);
}
