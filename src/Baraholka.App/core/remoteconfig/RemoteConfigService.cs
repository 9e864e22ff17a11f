using Baraholka.Logging;

namespace Baraholka.App.Core.RemoteConfig;

/// What every remote-configuration service shares: the values last served and the hand-over of
/// the fetch-completed notification to the caller's synchronization context, so handlers run on
/// the main thread like everything else that touches the scene.
public abstract class RemoteConfigService : IRemoteConfigService
{
    private RemoteConfigDocument _values = RemoteConfigDocument.Empty;

    protected RemoteConfigService(ILog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        Log = log;
    }

    public event Action<RemoteConfigResponse>? OnFetchCompleted;

    public abstract bool IsSignedIn { get; }

    /// The origin of the values the read operations return; null before the first fetch.
    public RemoteConfigOrigin? Origin { get; private set; }

    protected ILog Log { get; }

    protected int FetchCompletedSubscriberCount => OnFetchCompleted?.GetInvocationList().Length ?? 0;

    public abstract Task<bool> CheckInternetConnectionAsync(CancellationToken cancellationToken = default);

    public abstract Task InitializeAsync(CancellationToken cancellationToken = default);

    public abstract Task SignInAnonymouslyAsync(CancellationToken cancellationToken = default);

    public Task FetchConfigsAsync(UserAttributes userAttributes, AppAttributes appAttributes, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(userAttributes);
        ArgumentNullException.ThrowIfNull(appAttributes);
        return FetchAndNotifyAsync(SynchronizationContext.Current, userAttributes, appAttributes, cancellationToken);
    }

    public string GetString(string key, string defaultValue = "") => _values.GetString(key, defaultValue);

    public int GetInt(string key, int defaultValue = 0) => _values.GetInt(key, defaultValue);

    /// Produces the values and their origin. Runs on the thread pool; must not throw except for
    /// cancellation by <paramref name="cancellationToken"/>.
    protected abstract Task<(RemoteConfigOrigin Origin, RemoteConfigDocument Values)> FetchCoreAsync(
        UserAttributes userAttributes,
        AppAttributes appAttributes,
        CancellationToken cancellationToken);

    private async Task FetchAndNotifyAsync(SynchronizationContext? context, UserAttributes user, AppAttributes app, CancellationToken cancellationToken)
    {
        // Off the caller's thread at once: the cache file is read synchronously inside.
        var (origin, values) = await Task.Run(() => FetchCoreAsync(user, app, cancellationToken), cancellationToken).ConfigureAwait(false);
        if (context is null)
        {
            Complete(origin, values);
            return;
        }

        var completed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        context.Post(
            _ =>
            {
                try
                {
                    Complete(origin, values);
                    completed.SetResult();
                }
                catch (Exception e)
                {
                    completed.SetException(e);
                }
            },
            null);
        await completed.Task.ConfigureAwait(false);
    }

    // The values are swapped in on the notifying thread, so reads made by handlers and by the main
    // thread afterwards never race with the fetch.
    private void Complete(RemoteConfigOrigin origin, RemoteConfigDocument values)
    {
        _values = values;
        Origin = origin;
        try
        {
            OnFetchCompleted?.Invoke(new RemoteConfigResponse(origin));
        }
        catch (Exception e)
        {
            Log.Error(e, "Remote configuration fetch-completed handler failed");
            throw;
        }
    }
}
