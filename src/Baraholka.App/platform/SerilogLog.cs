using System.Globalization;
using Baraholka.Engine.Platform;
using Serilog;
using Serilog.Core;

namespace Baraholka.App.Platform;

/// The app's log: the console and a daily rolling file in the data folder's "logs" folder.
public sealed class SerilogLog : ILog, IDisposable
{
    private readonly Logger _logger;

    public SerilogLog(string dataFolder)
    {
        LogFolder = Path.Combine(dataFolder, "logs");
        _logger = new LoggerConfiguration()
            .MinimumLevel.Information()
            .WriteTo.Console(outputTemplate: "{Timestamp:HH:mm:ss.fff} {Level:u3} {Message:lj}{NewLine}{Exception}", formatProvider: CultureInfo.InvariantCulture)
            .WriteTo.File(
                Path.Combine(LogFolder, "baraholka-.log"),
                rollingInterval: RollingInterval.Day,
                retainedFileCountLimit: 7,
                fileSizeLimitBytes: 16 * 1024 * 1024,
                rollOnFileSizeLimit: true,
                formatProvider: CultureInfo.InvariantCulture)
            .CreateLogger();
    }

    public string LogFolder { get; }

    /// The same sinks for services that log through Serilog themselves (the in-process server).
    public ILogger Logger => _logger;

    // Messages are passed as values, never as templates: a brace in a message is text.
    public void Info(string message) => _logger.Information("{Message:l}", message);

    public void Warning(string message) => _logger.Warning("{Message:l}", message);

    public void Error(string message, Exception? exception = null) => _logger.Error(exception, "{Message:l}", message);

    public void Dispose() => _logger.Dispose();
}
