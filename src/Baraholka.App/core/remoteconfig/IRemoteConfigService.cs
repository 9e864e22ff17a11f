namespace Baraholka.App.Core.RemoteConfig;

/// The remote-configuration service as start-up uses it: probe, initialise, sign in anonymously,
/// fetch once with the attribute records, then read typed values.
///
/// A caller's set-up follows this shape:
/// <code>
/// if (await service.CheckInternetConnectionAsync())
/// {
///     await service.InitializeAsync();
///     if (!service.IsSignedIn) await service.SignInAnonymouslyAsync();
/// }
/// service.OnFetchCompleted += InstanceOnFetchCompleted;
/// _ = service.FetchConfigsAsync(new UserAttributes(), new AppAttributes());
/// </code>
public interface IRemoteConfigService
{
    /// Raised once per fetch, on the <see cref="SynchronizationContext"/> that was current when
    /// the fetch was asked for (the main thread). After it, the read operations return the values
    /// of the origin it names. Without a context (a console tool) handlers run on a pool thread.
    event Action<RemoteConfigResponse>? OnFetchCompleted;

    bool IsSignedIn { get; }

    /// True when the configured service answers; never throws for a network failure.
    Task<bool> CheckInternetConnectionAsync(CancellationToken cancellationToken = default);

    /// Brings the service up. Throws <see cref="RemoteConfigException"/> on failure.
    Task InitializeAsync(CancellationToken cancellationToken = default);

    /// Throws <see cref="RemoteConfigException"/> on failure.
    Task SignInAnonymouslyAsync(CancellationToken cancellationToken = default);

    /// Asks for the configuration. Every failure (no sign-in, no answer, an error status, a reply
    /// that is not a valid document) ends in a notification from the cache or the built-in
    /// defaults rather than an exception. The task completes after the handlers have run; it is
    /// cancelled without a notification only when <paramref name="cancellationToken"/> fires.
    Task FetchConfigsAsync(UserAttributes userAttributes, AppAttributes appAttributes, CancellationToken cancellationToken = default);

    string GetString(string key, string defaultValue = "");

    int GetInt(string key, int defaultValue = 0);
}
