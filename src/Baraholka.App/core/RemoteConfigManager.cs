#pragma warning disable CS0067, CS0649 // filled in by the fetch handler
using Baraholka.Engine.Scene;

namespace Baraholka.App.Core;

/// Fetches, once at start-up, the values the app is not built with (game API credentials, the
/// expected version, the analytics key, the guest key and the companion server's address) and
/// reports the outcome with <see cref="OnCompleteRemote"/>. Only a freshly fetched configuration
/// counts; values from a cache or built-in defaults are refused.
public sealed partial class RemoteConfigManager : Component
{
    public static RemoteConfigManager? Instance { get; private set; }

    public event Action<bool>? OnCompleteRemote;

    private string _id = string.Empty;
    private string _key = string.Empty;
    private int _version;
    private string _analyticsKey = string.Empty;
    private string _keyGuest = string.Empty;
    private string _ip = string.Empty;
    private int _port;

    public string ID => _id;

    public string Key => _key;

    public int Version => _version;

    public string AnalyticsKey => _analyticsKey;

    public string KeyGuest => _keyGuest;

    public string IP => _ip;

    public int Port => _port;
}
