using Baraholka.Logging;

namespace Baraholka.DataPrep;

/// Log lines to the console: information to standard output, problems to standard error.
internal sealed class ConsoleLog : TextLog
{
    public override bool IsEnabled(LogLevel level) => level >= LogLevel.Info;

    protected override void WriteLine(LogLevel level, string message, Exception? exception)
    {
        if (level == LogLevel.Info)
            Console.Out.WriteLine(message);
        else if (level == LogLevel.Warning)
            Console.Error.WriteLine("warning: " + message);
        else
            Console.Error.WriteLine(exception is null ? "error: " + message : $"error: {message} ({exception.Message})");
    }
}
