using Baraholka.Logging.Serilog;
using Serilog;

namespace Baraholka.Server.Tests;

/// <summary>A real server on 127.0.0.1 port 0 with a manual clock, a temp data folder and a captured log.</summary>
internal sealed class TestServer : IAsyncDisposable
{
    public const string GuestKey = "guest-key";
    public const string AdminKey = "admin-key-1";
    public const string SecondAdminKey = "admin-key-2";

    private readonly bool _ownsFolder;

    private TestServer(CompanionServer server, DelayWatchingClock clock, LogSink log, string dataFolder, bool ownsFolder)
    {
        Server = server;
        Clock = clock;
        Log = log;
        DataFolder = dataFolder;
        _ownsFolder = ownsFolder;
    }

    public CompanionServer Server { get; }

    public DelayWatchingClock Clock { get; }

    public LogSink Log { get; }

    public string DataFolder { get; }

    public static async Task<TestServer> StartAsync(Action<ServerOptions>? configure = null, string? dataFolder = null)
    {
        var folder = dataFolder ?? Path.Combine(Path.GetTempPath(), "baraholka-server-" + Guid.NewGuid().ToString("N"));
        var clock = new DelayWatchingClock();
        var sink = new LogSink();
        var options = new ServerOptions
        {
            DataFolder = folder,
            GuestKey = GuestKey,
            AdminKeys = [AdminKey, SecondAdminKey],
            Clock = clock,
        };
        configure?.Invoke(options);
        var log = new LoggerConfiguration().MinimumLevel.Verbose().WriteTo.Sink(sink).CreateLogger();
        var server = await CompanionServer.StartAsync(options, new SerilogAdapter(log));
        return new TestServer(server, clock, sink, folder, ownsFolder: dataFolder is null);
    }

    public Task<TestClient> ConnectAsync(int? receiveBuffer = null) => TestClient.ConnectAsync(Server.EndPoint, receiveBuffer);

    public async Task<TestClient> LoggedInAsync(string key)
    {
        var client = await ConnectAsync();
        await client.LoginAsync(key);
        return client;
    }

    /// <summary>Waits for the server to see a change that a client caused over its socket.</summary>
    public async Task UntilAsync(Func<CompanionServer, bool> condition)
    {
        // Ten seconds of real time, not of Clock; past it the delay throws, so a condition that
        // never holds fails the test instead of hanging it.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (!condition(Server))
        {
            await Task.Delay(5, timeout.Token);
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The server stops before its data folder is deleted, so it is not running on files that
        // vanish.
        await Server.DisposeAsync();
        if (_ownsFolder && Directory.Exists(DataFolder))
        {
            Directory.Delete(DataFolder, recursive: true);
        }
    }
}
