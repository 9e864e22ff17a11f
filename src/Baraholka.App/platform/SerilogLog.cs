using System.Globalization;
using Baraholka.Engine.Platform;
using Serilog;
using Serilog.Core;

namespace Baraholka.App.Platform;

/// The app's log: the console and a daily rolling file in the data folder's "logs" folder.
public sealed class SerilogLog : ILog, IDisposable
{
    private const string ConsoleTemplate = "{Timestamp:HH:mm:ss.fff} {Level:u3} {Message:lj}{NewLine}{Exception}";

    private readonly Logger _logger;

    /// <paramref name="notices"/> takes the one line saying the file log is off; standard error
    /// when null.
    public SerilogLog(string dataFolder, TextWriter? notices = null)
    {
        LogFolder = Path.Combine(dataFolder, "logs");
        var configuration = new LoggerConfiguration()
            .MinimumLevel.Information()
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
                formatProvider: CultureInfo.InvariantCulture);
        }

        _logger = configuration.CreateLogger();
    }

    public string LogFolder { get; }

    /// True when the log folder could not be used and only the console is written.
    public bool IsFileLogOff { get; }

    /// The same sinks for services that log through Serilog themselves (the in-process server).
    public ILogger Logger => _logger;

    // Messages are passed as values, never as templates: a brace in a message is text.
    public void Info(string message) => _logger.Information("{Message:l}", message);

    public void Warning(string message) => _logger.Warning("{Message:l}", message);

    public void Error(string message, Exception? exception = null) => _logger.Error(exception, "{Message:l}", message);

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
}
