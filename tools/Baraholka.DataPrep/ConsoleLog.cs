using Baraholka.Engine.Platform;

namespace Baraholka.DataPrep;

/// Log lines to the console: information to standard output, problems to standard error.
internal sealed class ConsoleLog : ILog
{
    public void Info(string message) => Console.Out.WriteLine(message);

    public void Warning(string message) => Console.Error.WriteLine("warning: " + message);

    public void Error(string message, Exception? exception = null) =>
        Console.Error.WriteLine(exception is null ? "error: " + message : $"error: {message} ({exception.Message})");
}
