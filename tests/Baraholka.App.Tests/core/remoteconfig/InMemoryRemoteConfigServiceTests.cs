/*
 * Checks the in-memory remote-configuration service against the start-up sequence the app runs,
 * and the type checks on a values dictionary. The origin cases go through
 * RemoteConfigRig.SetUpAndFetchAsync, so probing, initialising, subscribing and fetching happen in
 * the order used for the HTTP service. The handler case calls the fetch directly, because it needs
 * its own subscribers.
 */
using Baraholka.App.Core.RemoteConfig;
using Baraholka.Engine.Platform;

namespace Baraholka.App.Tests.Core.RemoteConfig;

public sealed class InMemoryRemoteConfigServiceTests
{
    private static readonly RemoteConfigDocument Full = RemoteConfigDocument.FromValues(new Dictionary<string, object?>
    {
        ["Id"] = "id",
        ["Secret"] = "secret",
        ["Version"] = 6,
        ["AnalyticsKey"] = "ak",
        ["KeyGuest"] = "guest",
        ["Ip"] = "host",
        ["Port"] = 7000,
    });

    [Theory]
    [InlineData(true, false, RemoteConfigOrigin.Remote)]
    [InlineData(true, true, RemoteConfigOrigin.Remote)]
    [InlineData(false, true, RemoteConfigOrigin.Cached)]
    [InlineData(false, false, RemoteConfigOrigin.Default)]
    public async Task Origin_follows_reachability_then_cache(bool hasInternet, bool hasCache, RemoteConfigOrigin expected)
    {
        var service = new InMemoryRemoteConfigService
        {
            HasInternet = hasInternet,
            RemoteValues = Full,
            CachedValues = hasCache ? Full : null,
        };

        var response = await RemoteConfigRig.SetUpAndFetchAsync(service);

        Assert.Equal(expected, response.Origin);
        // Initialising is skipped when the probe says offline, but the fetch below is still made
        // once: that is how cached or default values get delivered.
        Assert.Equal(hasInternet ? 1 : 0, service.InitializeCount);
        Assert.Equal([(new UserAttributes(), new AppAttributes())], service.Fetches);
        // No defaults are supplied here, so in the Default case Port is absent and GetInt answers
        // 0.
        Assert.Equal(expected == RemoteConfigOrigin.Default ? 0 : 7000, service.GetInt(RemoteConfigKeys.Port));
        Assert.Equal(0, service.SubscriberCount);
    }

    [Fact]
    public async Task Failing_fetch_completed_handler_is_logged_and_faults_the_fetch()
    {
        var log = new MemoryLog();
        var service = new InMemoryRemoteConfigService(log);
        var later = new List<RemoteConfigOrigin>();
        // Subscription order matters: the throwing handler comes first, so the empty list below
        // shows that later handlers are not reached.
        service.OnFetchCompleted += _ => throw new InvalidOperationException("handler broke");
        service.OnFetchCompleted += response => later.Add(response.Origin);

        await Assert.ThrowsAsync<InvalidOperationException>(() => service.FetchConfigsAsync(new UserAttributes(), new AppAttributes()));

        Assert.True(log.Contains("fetch-completed handler failed"));
        Assert.Empty(later);
    }

    /// <summary>
    /// Known keys get no conversion: the text "7000" is not a port, 6.5 is not a whole version and
    /// the number 1 is not an Id.
    /// </summary>
    [Theory]
    [InlineData("Port", "7000")]
    [InlineData("Version", 6.5)]
    [InlineData("Id", 1)]
    public void Defaults_with_a_wrongly_typed_known_key_are_refused(string key, object value)
    {
        Assert.Throws<ArgumentException>(() => RemoteConfigDocument.FromValues(new Dictionary<string, object?> { [key] = value }));
    }
}
