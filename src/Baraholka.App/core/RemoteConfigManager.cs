using Baraholka.App.Core.RemoteConfig;
using Baraholka.Engine.Scene;
using Baraholka.Logging;

namespace Baraholka.App.Core;

/// Fetches, at start-up and again for each reconnection, the values the app is not built with (game API credentials, the
/// expected version, the analytics key, the guest key and the companion server's address) and
/// reports the outcome with <see cref="OnCompleteRemote"/>. Only a freshly fetched configuration
/// counts; values from a cache or built-in defaults are refused.
public sealed class RemoteConfigManager : Component
{
    /// What the scene hands over before the manager wakes: the configuration service. A manager
    /// built without one (a test's stand-in that only carries an address) logs that start-up
    /// cannot go on when asked to fetch.
    public sealed record Dependencies(IRemoteConfigService Service);

    private IRemoteConfigService? _service;

    private string _id = string.Empty;
    private string _key = string.Empty;
    private int _version;
    private string _analyticsKey = string.Empty;
    private string _keyGuest = string.Empty;
    private string _ip = string.Empty;
    private int _port;
    private Uri? _gameApi;
    private bool _subscribed;

    private static RemoteConfigManager? _instance;

    public static RemoteConfigManager? Instance => _instance;

    /// True: a fresh configuration was stored; false: none could be had.
    public event Action<bool>? OnCompleteRemote;

    public string ID => _id;

    public string Key => _key;

    public int Version => _version;

    public string AnalyticsKey => _analyticsKey;

    public string KeyGuest => _keyGuest;

    public string IP => _ip;

    public int Port => _port;

    /// The game's web API origin the configuration announces; null when it announces none
    /// usable (an absolute http or https address).
    public Uri? GameApi => _gameApi;

    /// Set once, by the builder, before the manager wakes.
    public void Init(Dependencies dependencies)
    {
        ArgumentNullException.ThrowIfNull(dependencies);
        _service = dependencies.Service;
    }

    protected override void Awake()
    {
        OneInstance.Register(ref _instance, this);
    }

    protected override void OnDestroy()
    {
        if (_subscribed && _service is not null)
        {
            _service.OnFetchCompleted -= InstanceOnFetchCompleted;
            _subscribed = false;
        }

        OneInstance.Release(ref _instance, this);
    }

    /// Starts the fetch and returns at once; the outcome arrives through <see cref="OnCompleteRemote"/>.
    public void Setup() => _ = SetupAsync();

    private async Task SetupAsync()
    {
        var service = _service;
        if (service is null)
        {
            Log.Error("Remote configuration: no service is set; start-up cannot go on");
            return;
        }

        try
        {
            if (await service.CheckInternetConnectionAsync())
            {
                await InitializeRemoteConfigAsync(service);
            }
        }
        catch (Exception e)
        {
            // Handled as an unreachable service is: the fetch below, without a sign-in, completes
            // from the cache or the defaults, which are refused, so start-up fails at once instead
            // of waiting out its time limit for a report that would never come.
            Log.Error(e, "Remote configuration: initialisation or sign-in failed");
        }

        if (IsDestroyed)
        {
            return;
        }

        // A fetch again (a reconnection asks for the node to use) reports through the one
        // subscription the first made.
        if (!_subscribed)
        {
            service.OnFetchCompleted += InstanceOnFetchCompleted;
            _subscribed = true;
        }

        try
        {
            await service.FetchConfigsAsync(new UserAttributes(ExpansionFlag: false), new AppAttributes(Level: 0, Score: 0, AppVersion: string.Empty));
        }
        catch (Exception e)
        {
            Log.Error(e, "Remote configuration: the fetch failed");
        }
    }

    private Uri? ReadGameApi(string text)
    {
        if (text.Length == 0)
            return null;
        if (Uri.TryCreate(text, UriKind.Absolute, out var address) && (address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps))
            return address.AbsoluteUri.EndsWith('/') ? address : new Uri(address.AbsoluteUri + "/");
        Log.Warning("Remote configuration: its game API address is not an absolute http or https address; ignored");
        return null;
    }

    private static async Task InitializeRemoteConfigAsync(IRemoteConfigService service)
    {
        await service.InitializeAsync();
        if (!service.IsSignedIn)
        {
            await service.SignInAnonymouslyAsync();
        }
    }

    private void InstanceOnFetchCompleted(RemoteConfigResponse response)
    {
        switch (response.Origin)
        {
            case RemoteConfigOrigin.Remote:
                var service = _service!;
                _id = service.GetString(RemoteConfigKeys.Id, string.Empty);
                _key = service.GetString(RemoteConfigKeys.Secret, string.Empty);
                _version = service.GetInt(RemoteConfigKeys.Version, 0);
                _analyticsKey = service.GetString(RemoteConfigKeys.AnalyticsKey, string.Empty);
                _keyGuest = service.GetString(RemoteConfigKeys.KeyGuest, string.Empty);
                _ip = service.GetString(RemoteConfigKeys.Ip, string.Empty);
                _port = service.GetInt(RemoteConfigKeys.Port, 0);
                _gameApi = ReadGameApi(service.GetString(RemoteConfigKeys.GameApi, string.Empty));
                Log.Info("Remote configuration: fresh, version {Version}, companion server {Host:l}:{Port}", _version, _ip, _port);
                OnCompleteRemote?.Invoke(true);
                break;
            case RemoteConfigOrigin.Default:
            case RemoteConfigOrigin.Cached:
                Log.Warning("Remote configuration: not fresh (served from {Origin}); refused", response.Origin);
                OnCompleteRemote?.Invoke(false);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(response), response.Origin, "Unknown remote configuration origin.");
        }
    }
}
