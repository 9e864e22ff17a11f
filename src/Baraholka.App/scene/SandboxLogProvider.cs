using Microsoft.Extensions.Logging;

namespace Baraholka.App.Scene;

/// Hands the in-process sandbox's log lines to the app's own log, so its warnings land in the
/// log file beside the app's instead of on a console a desktop user never sees, and local mode
/// runs no console logger of its own (a thread and its queue for the whole run).
internal sealed class SandboxLogProvider : ILoggerProvider
{
    private readonly Serilog.ILogger _log;

    public SandboxLogProvider(Serilog.ILogger log) => _log = log ?? throw new ArgumentNullException(nameof(log));

    public ILogger CreateLogger(string categoryName) => new CategoryLogger(_log, categoryName);

    public void Dispose()
    {
    }

    private sealed class CategoryLogger(Serilog.ILogger log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None && log.IsEnabled(Level(logLevel));

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
                return;
            // The text is passed as a value, never as a template: a brace in it is text.
            log.Write(Level(logLevel), exception, "{Category:l}: {Message:l}", category, formatter(state, exception));
        }

        private static Serilog.Events.LogEventLevel Level(LogLevel level) => level switch
        {
            LogLevel.Trace => Serilog.Events.LogEventLevel.Verbose,
            LogLevel.Debug => Serilog.Events.LogEventLevel.Debug,
            LogLevel.Information => Serilog.Events.LogEventLevel.Information,
            LogLevel.Warning => Serilog.Events.LogEventLevel.Warning,
            LogLevel.Error => Serilog.Events.LogEventLevel.Error,
            _ => Serilog.Events.LogEventLevel.Fatal,
        };
    }
}
