using System.Globalization;
using Baraholka.Logging;
using Baraholka.Logging.Serilog;
using Serilog;
using Serilog.Core;
using Serilog.Events;

namespace Baraholka.App.Platform;

/// The app's log: the console and a daily rolling file in the data folder's "logs" folder.
public sealed class SerilogLog : ILog, IDisposable
{
    // Lines that come through the framework logging (the in-process sandbox's) carry their
    // category; it goes before the message, "Baraholka.Sandbox.Host: Refused …", so a line says
    // which service wrote it. The app's own lines have none, and the hole stays empty.
    // The message renders its values as text (":l"), not as JSON (":lj", the file sink's
    // default): an enum, a date or an address in a hole reads bare, as it did when messages were
    // built as strings, not quoted.
    private const string ConsoleTemplate = "{Timestamp:HH:mm:ss.fff} {Level:u3} {SourcePrefix:l}{Message:l}{NewLine}{Exception}";
    private const string FileTemplate = "{Timestamp:yyyy-MM-dd HH:mm:ss.fff zzz} [{Level:u3}] {SourcePrefix:l}{Message:l}{NewLine}{Exception}";

    private readonly Logger _logger;
    private readonly SerilogAdapter _log;

    /// <paramref name="notices"/> takes the one line saying the file log is off; standard error
    /// when null.
    public SerilogLog(string dataFolder, TextWriter? notices = null)
    {
        LogFolder = Path.Combine(dataFolder, "logs");
        var configuration = new LoggerConfiguration()
            .MinimumLevel.Information()
            .Enrich.With(new SourcePrefix())
            .WriteTo.Console(outputTemplate: ConsoleTemplate, formatProvider: CultureInfo.InvariantCulture);

        // The file sink gives up without a word when it cannot make its folder (a file named
        // "logs" is enough), so the folder is made here first and a failure is said out loud.
        if (OpenLogFolder() is { } problem)
        {
            IsFileLogOff = true;
            (notices ?? Console.Error).WriteLine($"The log file is off: {LogFolder} {problem}; logging to the console only");
        }
        else
        {
            configuration = configuration.WriteTo.File(
                Path.Combine(LogFolder, "baraholka-.log"),
                rollingInterval: RollingInterval.Day,
                retainedFileCountLimit: 7,
                fileSizeLimitBytes: 16 * 1024 * 1024,
                rollOnFileSizeLimit: true,
                outputTemplate: FileTemplate,
                formatProvider: CultureInfo.InvariantCulture,
                hooks: new OwnerOnlyFiles());
        }

        _logger = configuration.CreateLogger();
        _log = new SerilogAdapter(_logger);
    }

    public string LogFolder { get; }

    /// True when the log folder could not be used and only the console is written.
    public bool IsFileLogOff { get; }

    /// The same sinks for services that log through Serilog themselves (the in-process server,
    /// the sandbox's framework logging).
    public ILogger Logger => _logger;

    public bool IsEnabled(LogLevel level) => _log.IsEnabled(level);

    public void Write(LogLevel level, Exception? exception, string template) => _log.Write(level, exception, template);

    public void Write<T0>(LogLevel level, Exception? exception, string template, T0 value0) =>
        _log.Write(level, exception, template, value0);

    public void Write<T0, T1>(LogLevel level, Exception? exception, string template, T0 value0, T1 value1) =>
        _log.Write(level, exception, template, value0, value1);

    public void Write<T0, T1, T2>(LogLevel level, Exception? exception, string template, T0 value0, T1 value1, T2 value2) =>
        _log.Write(level, exception, template, value0, value1, value2);

    public void Write(LogLevel level, Exception? exception, string template, params object?[] values) =>
        _log.Write(level, exception, template, values);

    public void Dispose() => _logger.Dispose();

    /// Null when the folder is there (made if missing), else what is wrong with it.
    private string? OpenLogFolder()
    {
        if (File.Exists(LogFolder))
            return "is a file, not a folder";
        try
        {
            Directory.CreateDirectory(LogFolder);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot be made ({e.Message})";
        }
    }

    /// Gives a line with a category (Serilog's SourceContext) the prefix the templates show.
    private sealed class SourcePrefix : ILogEventEnricher
    {
        public void Enrich(LogEvent logEvent, ILogEventPropertyFactory propertyFactory)
        {
            if (logEvent.Properties.TryGetValue(Constants.SourceContextPropertyName, out var context) && context is ScalarValue { Value: string category })
                logEvent.AddPropertyIfAbsent(propertyFactory.CreateProperty(nameof(SourcePrefix), category + ": "));
        }
    }
}

/// The log names accounts, addresses and paths of the user's machine: each file is made
/// readable by its owner only as the sink opens it, before a line is written, whatever the
/// folder's mode and the umask. A link in the log folder is not followed, so no other file's
/// mode changes.
internal sealed class OwnerOnlyFiles : Serilog.Sinks.File.FileLifecycleHooks
{
    public override Stream OnFileOpened(string path, Stream underlyingStream, System.Text.Encoding encoding)
    {
        try
        {
            Baraholka.Files.RegularFile.Restrict(path, DataFolderFiles.FileMode);
        }
        catch (IOException)
        {
            // The sink has the file open and writes on; its mode is as the umask made it.
        }

        return underlyingStream;
    }
}
