namespace Baraholka.Server;

/// Settings that would make the server unsafe to run (for instance one key for guests and
/// administrators); the message says which settings and why, and is all an operator needs to read.
public sealed class ServerSettingsException : Exception
{
    public ServerSettingsException(string message)
        : base(message)
    {
    }
}
