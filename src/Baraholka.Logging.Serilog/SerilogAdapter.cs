using Serilog;
using Serilog.Events;

namespace Baraholka.Logging.Serilog;

/// The log over a Serilog logger: templates and values go to Serilog as they are, through its
/// own generic overloads, so a line below the logger's level is left out before a value is boxed.
/// The app and the companion server each configure their sinks and wrap the logger in this.
public sealed class SerilogAdapter : ILog
{
    public SerilogAdapter(ILogger logger) => Logger = logger ?? throw new ArgumentNullException(nameof(logger));

    /// The logger itself, for code that hands Serilog on (the framework logging of the sandbox).
    public ILogger Logger { get; }

    public bool IsEnabled(LogLevel level) => Logger.IsEnabled(ToSerilog(level));

    public void Write(LogLevel level, Exception? exception, string template) =>
        Logger.Write(ToSerilog(level), exception, template);

    public void Write<T0>(LogLevel level, Exception? exception, string template, T0 value0) =>
        Logger.Write(ToSerilog(level), exception, template, value0);

    public void Write<T0, T1>(LogLevel level, Exception? exception, string template, T0 value0, T1 value1) =>
        Logger.Write(ToSerilog(level), exception, template, value0, value1);

    public void Write<T0, T1, T2>(LogLevel level, Exception? exception, string template, T0 value0, T1 value1, T2 value2) =>
        Logger.Write(ToSerilog(level), exception, template, value0, value1, value2);

    public void Write(LogLevel level, Exception? exception, string template, params object?[] values) =>
        Logger.Write(ToSerilog(level), exception, template, values);

    private static LogEventLevel ToSerilog(LogLevel level) => level switch
    {
        LogLevel.Debug => LogEventLevel.Debug,
        LogLevel.Info => LogEventLevel.Information,
        LogLevel.Warning => LogEventLevel.Warning,
        LogLevel.Error => LogEventLevel.Error,
        LogLevel.Fatal => LogEventLevel.Fatal,
        _ => throw new ArgumentOutOfRangeException(nameof(level), level, "Unknown log level."),
    };
}
