using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Baraholka.Logging;
using Baraholka.Logging.Serilog;
using Baraholka.Sandbox.Common;
using Baraholka.Sandbox.RemoteConfig;
using Baraholka.Server;
using Serilog;

namespace Baraholka.Sandbox;

/// Runs the sandbox alone: `dotnet run --project src/Baraholka.Sandbox [-- --port N] [--admin]`.
/// Without server switches it starts a companion server of its own on a free loopback port, with
/// a guest key made fresh for the run, and its configuration announces that server; with
/// --server-port and --key-guest (and --server-ip, default 127.0.0.1) it announces that one and
/// starts none; with --server HOST:PORT, repeatable, and --key-guest it announces those nodes in
/// turn, the next one in each configuration fetch (all nodes share the guest key). The first line on standard output is "listening on http://127.0.0.1:PORT", the
/// address an app takes as --remote-config. With --admin the admin endpoints are on, and their
/// token is printed as "admin token: T" for the test harness that started the sandbox (standard
/// output only, never the log). The guest key is never printed: the configuration serves it.
internal static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (!TryReadOptions(args, out var options, out var ownServer, out var error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine("usage: Baraholka.Sandbox [--port N] [--version N] [--client-id ID --client-secret SECRET] [--server-ip HOST --server-port N --key-guest KEY | --server HOST:PORT... --key-guest KEY] [--admin] [--rate-limit N --rate-window SECONDS] [--market-seed N] [--market-speed X] [--bargain-rate SHARE] [--market-lots ITEM=COUNT ...] [--catalogue FOLDER] [--profile-seed N] [--stats FILE]");
            return 2;
        }

        var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.TrySetResult();
        };
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            stop.TrySetResult();
        });

        // The server's log goes to standard error, so standard output keeps the announcements.
        var serverLog = new LoggerConfiguration()
            .MinimumLevel.Information()
            .WriteTo.Console(standardErrorFromLevel: Serilog.Events.LogEventLevel.Verbose, formatProvider: CultureInfo.InvariantCulture)
            .CreateLogger();
        await using (serverLog.ConfigureAwait(false))
        {
            await RunAsync(options, ownServer, new SerilogAdapter(serverLog), stop.Task).ConfigureAwait(false);
        }

        return 0;
    }

    private static async Task RunAsync(SandboxOptions options, bool ownServer, ILog serverLog, Task stop)
    {
        var guestKey = ownServer ? Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)) : options.KeyGuest;
        options = options with { KeyGuest = guestKey };
        var sandbox = await SandboxHost.StartAsync(options).ConfigureAwait(false);
        await using (sandbox.ConfigureAwait(false))
        {
            CompanionServer? server = null;
            try
            {
                if (ownServer)
                {
                    // The server exchanges account codes at this sandbox, so it starts second, and the
                    // configuration learns its port before the sandbox's address is announced.
                    server = await StartCompanionServerAsync(guestKey, sandbox, options, serverLog).ConfigureAwait(false);
                    options = options with { ServerIp = server.EndPoint.Address.ToString(), ServerPort = server.Port };
                    sandbox.RemoteConfig.Set(RemoteConfigDocuments.DefaultEnvironment, RemoteConfigDocuments.DefaultDocument(options, sandbox.BaseAddress));
                }

                Console.WriteLine($"listening on {sandbox.BaseAddress.GetLeftPart(UriPartial.Authority)}");
                if (server is not null)
                {
                    Console.WriteLine($"companion server on {server.EndPoint.Address}:{server.Port}");
                }

                if (sandbox.AdminToken is { } token)
                {
                    Console.WriteLine($"admin token: {token}");
                }

                await stop.ConfigureAwait(false);
                Console.WriteLine("stopping");
            }
            finally
            {
                if (server is not null)
                {
                    await server.DisposeAsync().ConfigureAwait(false);
                }
            }
        }
    }

    /// A companion server on a free loopback port that links accounts through this sandbox's
    /// OAuth service. It keeps its data in memory: a sandbox run stands in for a service and
    /// leaves no files behind in whatever folder it was started from.
    private static Task<CompanionServer> StartCompanionServerAsync(string guestKey, SandboxHost sandbox, SandboxOptions options, ILog log) =>
        CompanionServer.StartAsync(
            new ServerOptions
            {
                Host = "127.0.0.1",
                Port = 0,
                Store = ServerStoreKind.Memory,
                GuestKey = guestKey,
                OAuthTokenUrl = new Uri(sandbox.BaseAddress, "oauth/token").AbsoluteUri,
                OAuthClientId = options.ClientId,
                OAuthClientSecret = options.ClientSecret,
            },
            log);

    /// <paramref name="ownServer"/> is true unless a server to announce was named: then
    /// --server-port and --key-guest are both needed, as an announcement without either could
    /// only send the app to a port that is not there or a login that fails.
    private static bool TryReadOptions(string[] args, out SandboxOptions options, out bool ownServer, out string error)
    {
        options = new SandboxOptions();
        ownServer = true;
        error = "";
        var named = new HashSet<string>(StringComparer.Ordinal);
        var nodes = new List<ServerNode>();
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--admin")
            {
                options = options with { EnableAdmin = true };
                continue;
            }

            if (i + 1 >= args.Length)
            {
                error = $"{args[i]} needs a value";
                return false;
            }

            var value = args[++i];
            var number = int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var parsed) ? parsed : (int?)null;
            switch (args[i - 1])
            {
                case "--port" when number is <= 65535:
                    options = options with { Port = number.Value };
                    break;
                case "--server-port" when number is >= 1 and <= 65535:
                    options = options with { ServerPort = number.Value };
                    named.Add("--server-port");
                    break;
                case "--version" when number is not null:
                    options = options with { Version = number.Value };
                    break;
                case "--server" when ServerNode.TryParse(value, out var node):
                    nodes.Add(node!);
                    named.Add("--server");
                    break;
                case "--server-ip" when !string.IsNullOrWhiteSpace(value):
                    options = options with { ServerIp = value };
                    named.Add("--server-ip");
                    break;
                // One client pair serves the game API and the OAuth service, as at the publisher.
                case "--client-id" when !string.IsNullOrEmpty(value):
                    options = options with { Id = value, ClientId = value };
                    break;
                case "--client-secret" when !string.IsNullOrEmpty(value):
                    options = options with { Secret = value, ClientSecret = value };
                    break;
                case "--key-guest" when !string.IsNullOrEmpty(value):
                    options = options with { KeyGuest = value };
                    named.Add("--key-guest");
                    break;
                default:
                    if (ReadGameApiSwitch(args[i - 1], value, options) is { } read)
                    {
                        options = read;
                        break;
                    }

                    error = $"unknown switch or bad value: {args[i - 1]}";
                    return false;
            }
        }

        if (named.Count == 0)
        {
            return true;
        }

        ownServer = false;
        if (nodes.Count > 0)
        {
            if (named.Contains("--server-ip") || named.Contains("--server-port"))
            {
                error = "--server names the nodes on its own; leave out --server-ip and --server-port";
                return false;
            }

            // The first node is also the document's own, so a single --server is --server-ip and
            // --server-port in one, and a reader of the stored document sees a real node.
            options = options with { ServerIp = nodes[0].Host, ServerPort = nodes[0].Port, ServerNodes = nodes };
        }

        var missing = (nodes.Count > 0 ? ["--key-guest"] : new[] { "--server-port", "--key-guest" }).Where(s => !named.Contains(s)).ToArray();
        if (missing.Length > 0)
        {
            error = $"a named companion server also needs {string.Join(" and ", missing)}";
            return false;
        }

        return true;
    }

    /// The game API's own switches: --rate-limit N --rate-window SECONDS, --market-seed N
    /// --market-speed X, --bargain-rate SHARE (0..1), --market-lots ITEM=COUNT (repeatable, one item each), --catalogue FOLDER, --profile-seed N --stats FILE (the characters'
    /// statistics catalogue). Its client pair comes with --client-id and --client-secret, shared
    /// with the OAuth service.
    /// Null when <paramref name="name"/> is none of them or its value is bad.
    private static SandboxOptions? ReadGameApiSwitch(string name, string value, SandboxOptions options)
    {
        var api = options.GameApi;
        var number = double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var parsed) ? parsed : (double?)null;
        var whole = int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var integer) ? integer : (int?)null;
        return name switch
        {
            "--rate-limit" when whole >= 1 => options with { GameApi = api with { RateLimit = whole.Value } },
            "--rate-window" when number > 0 && number <= TimeSpan.MaxValue.TotalSeconds => options with { GameApi = api with { RateWindow = TimeSpan.FromSeconds(number.Value) } },
            "--market-seed" when whole is not null => options with { GameApi = api with { MarketSeed = whole.Value } },
            "--bargain-rate" when number is >= 0 and <= 1 => options with { GameApi = api with { BargainRate = number.Value } },
            "--market-speed" when number > 0 && double.IsFinite(number.Value) => options with { GameApi = api with { MarketSpeed = number.Value } },
            "--market-lots" when ReadLotCount(value) is { } fixedCount => options with { GameApi = api with { FixedLotCounts = new Dictionary<string, int>(api.FixedLotCounts, StringComparer.Ordinal) { [fixedCount.Item] = fixedCount.Count } } },
            "--catalogue" when Directory.Exists(value) => options with { GameApi = api with { CatalogueFolder = Path.GetFullPath(value) } },
            "--profile-seed" when whole is not null => options with { Profiles = options.Profiles with { Seed = whole.Value } },
            "--stats" when File.Exists(value) => options with { Profiles = options.Profiles with { StatsFile = Path.GetFullPath(value) } },
            _ => null,
        };
    }

    /// ITEM=COUNT with a count the market accepts; the last "=" splits, so an id may hold one.
    private static (string Item, int Count)? ReadLotCount(string value)
    {
        var split = value.LastIndexOf('=');
        if (split <= 0
            || !int.TryParse(value.AsSpan(split + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var count)
            || count > GameApiOptions.MaxFixedLotCount)
        {
            return null;
        }

        return (value[..split], count);
    }
}
