namespace Baraholka.Engine.Platform;

/// The app's log. Implementations write to the console and a rolling file; tests collect lines.
/// Callers never pass secrets (keys, tokens, codes, redirect query strings) into a message.
public interface ILog
{
    void Info(string message);

    void Warning(string message);

    void Error(string message, Exception? exception = null);
}
