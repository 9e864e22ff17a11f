using Baraholka.App.Core;
using Baraholka.App.Core.RemoteConfig;
using Baraholka.App.Tests.TestApp;
using Baraholka.Engine.Loop;
using Baraholka.Engine.Platform;
using Baraholka.Engine.Scene;

namespace Baraholka.App.Tests.Core;

[Collection(AppSceneCollection.Name)]
public sealed class RemoteConfigManagerTests
{
    /// <summary>
    /// The middle row is the telling one: cached values exist, yet without internet the report is
    /// false and the stored values stay at their defaults.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, false)]
    [InlineData(false, false, false)]
    public void Only_a_fresh_configuration_is_stored_and_reported_true(bool hasInternet, bool hasCache, bool expected)
    {
        using var rig = new Rig(s =>
        {
            s.HasInternet = hasInternet;
            s.RemoteValues = TestApp.TestApp.Fresh;
            s.CachedValues = hasCache ? TestApp.TestApp.Fresh : null;
        });

        // Compares the whole list, so a second report arriving in the same frame would fail as
        // well.
        Assert.Equal([expected], rig.SetupAndWait());

        Assert.Equal(expected ? "client-id" : "", rig.Manager.ID);
        Assert.Equal(expected ? "secret-value-9c2f" : "", rig.Manager.Key);
        Assert.Equal(expected ? 5 : 0, rig.Manager.Version);
        Assert.Equal(expected ? "analytics-key" : "", rig.Manager.AnalyticsKey);
        Assert.Equal(expected ? "guest-key-77e1" : "", rig.Manager.KeyGuest);
        Assert.Equal(expected ? "127.0.0.1" : "", rig.Manager.IP);
        Assert.Equal(expected ? 1 : 0, rig.Manager.Port);
        // Without internet the service is not brought up, but the fetch is still asked for.
        Assert.Equal(hasInternet ? 1 : 0, rig.Service.InitializeCount);
        // Records compared by value: one fetch, with these attributes, whether or not there is
        // internet.
        Assert.Equal([(new UserAttributes(false), new AppAttributes(0, 0, ""))], rig.Service.Fetches);
    }

    [Fact]
    public void Keys_missing_from_a_fresh_configuration_read_as_empty_and_zero()
    {
        using var rig = new Rig(s => s.RemoteValues = RemoteConfigDocument.FromValues(new Dictionary<string, object?> { ["Ip"] = "host" }));

        Assert.Equal([true], rig.SetupAndWait());

        // A missing number reads as 0 and a missing text as empty, and the report is still true,
        // so true does not mean that the configuration is complete.
        Assert.Equal((0, 0, "", "", "host"), (rig.Manager.Version, rig.Manager.Port, rig.Manager.ID, rig.Manager.KeyGuest, rig.Manager.IP));
    }

    /// <summary>
    /// Both failing steps are run with and without a cache, since cached values must not turn a
    /// failure into success.
    /// </summary>
    [Theory]
    [InlineData("initialisation", true)]
    [InlineData("initialisation", false)]
    [InlineData("sign-in", true)]
    [InlineData("sign-in", false)]
    public void Failed_initialisation_or_sign_in_is_logged_and_reported_false_like_a_missing_connection(string step, bool hasCache)
    {
        using var rig = new Rig(s =>
        {
            if (step == "sign-in")
                s.SignInFailure = new RemoteConfigException("auth down");
            else
                s.InitializeFailure = new RemoteConfigException("init down");
            s.CachedValues = hasCache ? TestApp.TestApp.Fresh : null;
        });

        Assert.Equal([false], rig.SetupAndWait());

        Assert.True(rig.Log.Contains("initialisation or sign-in failed"));
        Assert.Equal(("", 0), (rig.Manager.Key, rig.Manager.Version));
        // The failure does not cut the sequence short: the fetch is still made once, and the
        // manager stays subscribed to the service.
        Assert.Single(rig.Service.Fetches);
        Assert.Equal(1, rig.Service.SubscriberCount);
    }

    [Fact]
    public void Destroying_the_manager_unsubscribes_it_and_a_second_one_removes_itself()
    {
        using var rig = new Rig(_ => { });
        rig.SetupAndWait();
        // No service is handed to this one; it has to give way while the first manager lives,
        // without adding a subscriber or replacing Instance.
        var second = new SceneObject("Second", rig.Loop.Root).AddComponent<RemoteConfigManager>();
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Same(rig.Manager, RemoteConfigManager.Instance);
        Assert.Equal(1, rig.Service.SubscriberCount);

        rig.Loop.Destroy(rig.Manager.SceneObject);

        Assert.Equal(0, rig.Service.SubscriberCount);
        // Clearing Instance matters for whatever comes next: a stale value would make a new
        // manager remove itself.
        Assert.Null(RemoteConfigManager.Instance);
    }

    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so this holds the context from
        /// before the game loop was built.
        /// </summary>
        private readonly SynchronizationContext? _previous = SynchronizationContext.Current;
        private readonly ManualClock _clock = new();

        public Rig(Action<InMemoryRemoteConfigService> configure)
        {
            Service = new InMemoryRemoteConfigService(Log) { RemoteValues = TestApp.TestApp.Fresh };
            configure(Service);
            Loop = new GameLoop(_clock, Log);
            Manager = new SceneObject("RemoteConfig", Loop.Root).AddComponent<RemoteConfigManager>(c => c.Init(new RemoteConfigManager.Dependencies(Service)));
        }

        public MemoryLog Log { get; } = new();

        public InMemoryRemoteConfigService Service { get; }

        public GameLoop Loop { get; }

        public RemoteConfigManager Manager { get; }

        public List<bool> SetupAndWait()
        {
            var reports = new List<bool>();
            // Subscribed before Setup, so a report raised during that very call is not missed.
            Manager.OnCompleteRemote += reports.Add;
            Manager.Setup();
            RunUntil(() => reports.Count > 0);
            return reports;
        }

        public void RunUntil(Func<bool> done)
        {
            // The deadline is real time, not the manual clock, because the setup may finish on
            // another thread. The short sleep between frames gives such work room to run, and
            // after 20 seconds the assertion ends the loop.
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (!done())
            {
                Assert.True(DateTime.UtcNow < deadline, "the remote configuration never reported");
                RunFrames(1);
                Thread.Sleep(1);
            }
        }

        public void RunFrames(int count)
        {
            for (var i = 0; i < count; i++)
            {
                // The clock moves only here, by a sixtieth of a second per frame, so a test's
                // simulated time depends on the number of frames and not on the machine's speed.
                _clock.Advance(1.0 / 60);
                Loop.RunFrame();
            }
        }

        public void Dispose()
        {
            // A test may have destroyed the manager already. Otherwise it has to go now, or the
            // next rig's manager would find Instance taken and remove itself.
            if (!Manager.IsDestroyed)
            {
                Loop.Destroy(Manager.SceneObject);
            }

            SynchronizationContext.SetSynchronizationContext(_previous);
        }
    }
}
