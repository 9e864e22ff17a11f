using Baraholka.Engine.Platform;
using Baraholka.Logging;

namespace Baraholka.App.Core.RemoteConfig;

/// A remote-configuration service in memory, for tests of the code built on it. It keeps the
/// rules of the real one: values are fresh only when the service is reachable, initialised and
/// signed in; otherwise the cache answers if one is set, else the defaults.
public sealed class InMemoryRemoteConfigService : RemoteConfigService
{
    private readonly List<(UserAttributes User, AppAttributes App)> _fetches = [];
    private bool _signedIn;

    public InMemoryRemoteConfigService(ILog? log = null)
        : base(log ?? new MemoryLog())
    {
    }

    /// Whether the service answers.
    public bool HasInternet { get; set; } = true;

    /// When set, the connection probe never completes, as with a service that takes a connection
    /// and never answers.
    public bool ProbeStalls { get; set; }

    /// Thrown by <see cref="InitializeAsync"/> when set.
    public Exception? InitializeFailure { get; set; }

    /// Thrown by <see cref="SignInAnonymouslyAsync"/> when set.
    public Exception? SignInFailure { get; set; }

    /// What the service serves as fresh.
    public RemoteConfigDocument RemoteValues { get; set; } = RemoteConfigDocument.Empty;

    /// The cached document; null means there is none.
    public RemoteConfigDocument? CachedValues { get; set; }

    public RemoteConfigDocument DefaultValues { get; set; } = RemoteConfigDocument.Empty;

    public bool IsInitialized { get; private set; }

    public override bool IsSignedIn => _signedIn;

    public int InitializeCount { get; private set; }

    public int SignInCount { get; private set; }

    public int SubscriberCount => FetchCompletedSubscriberCount;

    public IReadOnlyList<(UserAttributes User, AppAttributes App)> Fetches
    {
        get
        {
            lock (_fetches)
            {
                return _fetches.ToArray();
            }
        }
    }

    public override Task<bool> CheckInternetConnectionAsync(CancellationToken cancellationToken = default) =>
        ProbeStalls ? new TaskCompletionSource<bool>().Task : Task.FromResult(HasInternet);

    public override Task InitializeAsync(CancellationToken cancellationToken = default)
    {
        InitializeCount++;
        return Attempt("initialisation", InitializeFailure, () => IsInitialized = true);
    }

    public override Task SignInAnonymouslyAsync(CancellationToken cancellationToken = default)
    {
        SignInCount++;
        return Attempt("sign-in", SignInFailure, () => _signedIn = true);
    }

    protected override Task<(RemoteConfigOrigin Origin, RemoteConfigDocument Values)> FetchCoreAsync(
        UserAttributes userAttributes,
        AppAttributes appAttributes,
        CancellationToken cancellationToken)
    {
        lock (_fetches)
        {
            _fetches.Add((userAttributes, appAttributes));
        }

        (RemoteConfigOrigin, RemoteConfigDocument) outcome = HasInternet && IsInitialized && _signedIn
            ? (RemoteConfigOrigin.Remote, RemoteValues)
            : CachedValues is { } cached
                ? (RemoteConfigOrigin.Cached, cached)
                : (RemoteConfigOrigin.Default, DefaultValues);
        return Task.FromResult(outcome);
    }

    private Task Attempt(string step, Exception? failure, Action succeed)
    {
        if (failure is not null)
        {
            return Task.FromException(failure);
        }

        if (!HasInternet)
        {
            return Task.FromException(new RemoteConfigException($"Remote configuration {step} failed: service not reachable"));
        }

        succeed();
        return Task.CompletedTask;
    }
}
