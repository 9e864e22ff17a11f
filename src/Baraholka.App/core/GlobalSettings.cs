namespace Baraholka.App.Core;

/// Build switches, read once from the settings at start; nothing writes them while the app runs.
public sealed class GlobalSettings
{
    public GlobalSettings(bool developBuild = false, bool localServer = false, bool localIp = false, int localPort = 0)
    {
        _developBuild = developBuild;
        _localServer = localServer;
        _localIp = localIp;
        _localPort = localPort;
    }

    private readonly bool _developBuild;
    private readonly bool _localServer;
    private readonly bool _localIp;
    private readonly int _localPort;

    /// A developer build: start-up asks for a login key instead of using the guest key, and
    /// developer-only objects are shown.
    public bool DevelopBuild => _developBuild;

    /// Connect to a development server instead of the configured one.
    public bool LocalServer => _localServer;

    /// With <see cref="LocalServer"/>: use "localhost" instead of the configured address.
    public bool LocalIp => _localIp;

    /// With <see cref="LocalServer"/>: the port to use instead of the configured one.
    public int LocalPort => _localPort;
}
