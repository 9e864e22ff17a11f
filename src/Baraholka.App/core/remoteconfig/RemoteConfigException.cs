namespace Baraholka.App.Core.RemoteConfig;

/// Initialisation or sign-in with the remote-configuration service failed. The message never
/// contains a token or a configuration value.
public sealed class RemoteConfigException : Exception
{
    public RemoteConfigException(string message, Exception? innerException = null)
        : base(message, innerException)
    {
    }
}
