using System.ComponentModel;
using System.Runtime.CompilerServices;

namespace Baraholka.Logging;

/// The level methods: <c>log.Info("Saved {Count} lots", count)</c>,
/// <c>log.Error(exception, "Could not save {Path:l}", path)</c> (the exception first, as Serilog
/// has it). Each forwards to <see cref="ILog.Write(LogLevel, Exception?, string)"/> and its
/// overloads, which leave out a line whose level is off before anything is boxed.
public static class LogExtensions
{
    public static void Debug(this ILog log, string template) =>
        log.Write(LogLevel.Debug, null, template);

    public static void Debug<T0>(this ILog log, string template, T0 value0) =>
        log.Write(LogLevel.Debug, null, template, value0);

    public static void Debug<T0, T1>(this ILog log, string template, T0 value0, T1 value1) =>
        log.Write(LogLevel.Debug, null, template, value0, value1);

    public static void Debug<T0, T1, T2>(this ILog log, string template, T0 value0, T1 value1, T2 value2) =>
        log.Write(LogLevel.Debug, null, template, value0, value1, value2);

    public static void Debug(this ILog log, string template, params object?[] values) =>
        log.Write(LogLevel.Debug, null, template, values);

    public static void Info(this ILog log, string template) =>
        log.Write(LogLevel.Info, null, template);

    public static void Info<T0>(this ILog log, string template, T0 value0) =>
        log.Write(LogLevel.Info, null, template, value0);

    public static void Info<T0, T1>(this ILog log, string template, T0 value0, T1 value1) =>
        log.Write(LogLevel.Info, null, template, value0, value1);

    public static void Info<T0, T1, T2>(this ILog log, string template, T0 value0, T1 value1, T2 value2) =>
        log.Write(LogLevel.Info, null, template, value0, value1, value2);

    public static void Info(this ILog log, string template, params object?[] values) =>
        log.Write(LogLevel.Info, null, template, values);

    public static void Warning(this ILog log, string template) =>
        log.Write(LogLevel.Warning, null, template);

    public static void Warning<T0>(this ILog log, string template, T0 value0) =>
        log.Write(LogLevel.Warning, null, template, value0);

    public static void Warning<T0, T1>(this ILog log, string template, T0 value0, T1 value1) =>
        log.Write(LogLevel.Warning, null, template, value0, value1);

    public static void Warning<T0, T1, T2>(this ILog log, string template, T0 value0, T1 value1, T2 value2) =>
        log.Write(LogLevel.Warning, null, template, value0, value1, value2);

    public static void Warning(this ILog log, string template, params object?[] values) =>
        log.Write(LogLevel.Warning, null, template, values);

    public static void Error(this ILog log, string template) =>
        log.Write(LogLevel.Error, null, template);

    public static void Error<T0>(this ILog log, string template, T0 value0) =>
        log.Write(LogLevel.Error, null, template, value0);

    public static void Error<T0, T1>(this ILog log, string template, T0 value0, T1 value1) =>
        log.Write(LogLevel.Error, null, template, value0, value1);

    public static void Error<T0, T1, T2>(this ILog log, string template, T0 value0, T1 value1, T2 value2) =>
        log.Write(LogLevel.Error, null, template, value0, value1, value2);

    public static void Error(this ILog log, string template, params object?[] values) =>
        log.Write(LogLevel.Error, null, template, values);

    public static void Error(this ILog log, Exception? exception, string template) =>
        log.Write(LogLevel.Error, exception, template);

    public static void Error<T0>(this ILog log, Exception? exception, string template, T0 value0) =>
        log.Write(LogLevel.Error, exception, template, value0);

    public static void Error<T0, T1>(this ILog log, Exception? exception, string template, T0 value0, T1 value1) =>
        log.Write(LogLevel.Error, exception, template, value0, value1);

    public static void Error<T0, T1, T2>(this ILog log, Exception? exception, string template, T0 value0, T1 value1, T2 value2) =>
        log.Write(LogLevel.Error, exception, template, value0, value1, value2);

    public static void Error(this ILog log, Exception? exception, string template, params object?[] values) =>
        log.Write(LogLevel.Error, exception, template, values);

    public static void Fatal(this ILog log, string template) =>
        log.Write(LogLevel.Fatal, null, template);

    public static void Fatal<T0>(this ILog log, string template, T0 value0) =>
        log.Write(LogLevel.Fatal, null, template, value0);

    public static void Fatal<T0, T1>(this ILog log, string template, T0 value0, T1 value1) =>
        log.Write(LogLevel.Fatal, null, template, value0, value1);

    public static void Fatal<T0, T1, T2>(this ILog log, string template, T0 value0, T1 value1, T2 value2) =>
        log.Write(LogLevel.Fatal, null, template, value0, value1, value2);

    public static void Fatal(this ILog log, string template, params object?[] values) =>
        log.Write(LogLevel.Fatal, null, template, values);

    public static void Fatal(this ILog log, Exception? exception, string template) =>
        log.Write(LogLevel.Fatal, exception, template);

    public static void Fatal<T0>(this ILog log, Exception? exception, string template, T0 value0) =>
        log.Write(LogLevel.Fatal, exception, template, value0);

    public static void Fatal<T0, T1>(this ILog log, Exception? exception, string template, T0 value0, T1 value1) =>
        log.Write(LogLevel.Fatal, exception, template, value0, value1);

    public static void Fatal<T0, T1, T2>(this ILog log, Exception? exception, string template, T0 value0, T1 value1, T2 value2) =>
        log.Write(LogLevel.Fatal, exception, template, value0, value1, value2);

    public static void Fatal(this ILog log, Exception? exception, string template, params object?[] values) =>
        log.Write(LogLevel.Fatal, exception, template, values);

    // The shapes of the string-message log this one replaced, refused when compiled: an
    // interpolated string would bake its values into the template, and a message followed by its
    // exception would make the exception a value and drop it as the line's exception.

    [Obsolete(InterpolatedMessage.Refusal, error: true)]
    public static void Debug(this ILog log, InterpolatedMessage message) => throw new NotSupportedException(InterpolatedMessage.Refusal);

    [Obsolete(InterpolatedMessage.Refusal, error: true)]
    public static void Info(this ILog log, InterpolatedMessage message) => throw new NotSupportedException(InterpolatedMessage.Refusal);

    [Obsolete(InterpolatedMessage.Refusal, error: true)]
    public static void Warning(this ILog log, InterpolatedMessage message) => throw new NotSupportedException(InterpolatedMessage.Refusal);

    [Obsolete(InterpolatedMessage.Refusal, error: true)]
    public static void Error(this ILog log, InterpolatedMessage message) => throw new NotSupportedException(InterpolatedMessage.Refusal);

    [Obsolete(InterpolatedMessage.Refusal, error: true)]
    public static void Error(this ILog log, Exception? exception, InterpolatedMessage message) => throw new NotSupportedException(InterpolatedMessage.Refusal);

    [Obsolete(InterpolatedMessage.Refusal, error: true)]
    public static void Fatal(this ILog log, InterpolatedMessage message) => throw new NotSupportedException(InterpolatedMessage.Refusal);

    [Obsolete(InterpolatedMessage.Refusal, error: true)]
    public static void Fatal(this ILog log, Exception? exception, InterpolatedMessage message) => throw new NotSupportedException(InterpolatedMessage.Refusal);

    [Obsolete("The exception goes first: Error(exception, template, values)", error: true)]
    public static void Error(this ILog log, string template, Exception? exception) => throw new NotSupportedException("The exception goes first");

    [Obsolete("The exception goes first: Fatal(exception, template, values)", error: true)]
    public static void Fatal(this ILog log, string template, Exception? exception) => throw new NotSupportedException("The exception goes first");
}

/// Only there to make an interpolated string handed to a level method a compile error (see
/// <see cref="LogExtensions"/>); never built at run time.
[EditorBrowsable(EditorBrowsableState.Never)]
[InterpolatedStringHandler]
public readonly ref struct InterpolatedMessage
{
    internal const string Refusal = "A log line is a message template with named holes and its values, not an interpolated string: Info(\"Saved {Count} lots\", count)";

    public InterpolatedMessage(int literalLength, int formattedCount)
    {
        _ = literalLength;
        _ = formattedCount;
    }

    public void AppendLiteral(string text) => _ = text;

    public void AppendFormatted<T>(T value) => _ = value;

    public void AppendFormatted<T>(T value, string? format) => _ = (value, format);
}
