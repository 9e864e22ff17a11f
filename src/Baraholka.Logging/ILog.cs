namespace Baraholka.Logging;

/// The one log of the app, the engine and the companion server. A line is a message template
/// with named holes ("Saved {Count} lots to {Path:l}") and the values that fill them, never a
/// string built beforehand: the values stay apart from the text, user text in a hole is only ever
/// text, and a line below the log's level costs nothing. The generic overloads take up to three
/// values without boxing them, so a call whose level is off allocates nothing; with more values,
/// a call on a hot path asks <see cref="IsEnabled"/> first. String values render without quotes
/// when their hole says so (":l"), as the app's lines do.
/// Callers never pass secrets (keys, tokens, codes, redirect query strings) as values.
/// Most callers use the level methods of <see cref="LogExtensions"/>.
public interface ILog
{
    bool IsEnabled(LogLevel level);

    void Write(LogLevel level, Exception? exception, string template);

    void Write<T0>(LogLevel level, Exception? exception, string template, T0 value0);

    void Write<T0, T1>(LogLevel level, Exception? exception, string template, T0 value0, T1 value1);

    void Write<T0, T1, T2>(LogLevel level, Exception? exception, string template, T0 value0, T1 value1, T2 value2);

    void Write(LogLevel level, Exception? exception, string template, params object?[] values);
}
