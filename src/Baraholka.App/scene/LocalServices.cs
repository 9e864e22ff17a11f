using System.Security.Cryptography;
using Baraholka.Logging.Serilog;
using Baraholka.Sandbox;
using Baraholka.Sandbox.Common;
using Baraholka.Sandbox.RemoteConfig;
using Baraholka.Server;
using Microsoft.Extensions.Logging;
using Serilog.Extensions.Logging;

namespace Baraholka.App.Scene;

/// Local mode: the companion server and the sandbox run inside the app on free loopback ports.
/// The guest key and the client pair (game API and OAuth) are made fresh for each run, and the
/// sandbox's configuration document announces the server's address, port and key, the pair and
/// the app's version, so no figure is written down twice. The server links accounts through the
/// sandbox's OAuth service, and the sandbox's market trades the items of the catalogue pack the
/// app loads.
public sealed class LocalServices : IAsyncDisposable
{
    private LocalServices(CompanionServer server, SandboxHost sandbox)
    {
        Server = server;
        Sandbox = sandbox;
    }

    public CompanionServer Server { get; }

    public SandboxHost Sandbox { get; }

    /// The remote-configuration service's address (the sandbox).
    public Uri RemoteConfigAddress => Sandbox.BaseAddress;

    /// The game web API's address (the sandbox, which serves /RU/auction/… and the other regions under it).
    public Uri GameApiAddress => Sandbox.BaseAddress;

    /// <param name="serverLog">The app's logger: the server's lines and the sandbox's warnings
    /// go to its sinks.</param>
    /// <param name="adminKeys">Keys that log in as administrator on the local server (a developer
    /// build types one in its key window to edit the hidden-items list).</param>
    /// <param name="cataloguePack">The pack the app loads; null or empty: the shipped one.</param>
    /// <param name="market">The server's market service: its budget of game API requests and,
    /// for tests, the items it watches; null: the defaults.</param>
    public static async Task<LocalServices> StartAsync(int appVersion, string dataFolder, Serilog.ILogger serverLog, CancellationToken cancellationToken = default, IReadOnlyList<string>? adminKeys = null, string? cataloguePack = null, LocalMarket? market = null)
    {
        market ??= new LocalMarket();
        var guestKey = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var pack = string.IsNullOrEmpty(cataloguePack) ? Path.Combine(AppContext.BaseDirectory, "catalogue", "ru.pack") : Path.GetFullPath(cataloguePack);
        // The global regions' market trades the global edition, as the app loads it for them;
        // a pack given in place of the shipped ones stands for both, as it does in the app.
        var globalPack = string.IsNullOrEmpty(cataloguePack) ? Path.Combine(AppContext.BaseDirectory, "catalogue", "global.pack") : pack;
        // One client pair for the game API and the publisher's OAuth service, as a real
        // registration gives one.
        var clientId = "local-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        var clientSecret = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24));
        var sandboxOptions = new SandboxOptions
        {
            Port = 0,
            Version = appVersion,
            KeyGuest = guestKey,
            Id = clientId,
            Secret = clientSecret,
            ClientId = clientId,
            ClientSecret = clientSecret,
            GameApi = new GameApiOptions
            {
                Catalogue = () => MarketItems(pack),
                GlobalCatalogue = () => MarketItems(globalPack),
                BargainRate = market.BargainRate ?? GameApiOptions.DefaultBargainRate,
            },
            // The sandbox's warnings go to the app's own sinks, the log file beside the app's lines,
            // not to a console a desktop user never sees; local mode runs no console logger of
            // its own (a thread and its queue for the whole run).
            ConfigureLogging = logging => logging.AddProvider(new SerilogLoggerProvider(serverLog)).SetMinimumLevel(LogLevel.Warning),
        };
        // The sandbox first: the server exchanges account codes at its token endpoint. The
        // configuration learns the server's port before anything has read it.
        var sandbox = await SandboxHost.StartAsync(sandboxOptions, cancellationToken).ConfigureAwait(false);
        try
        {
            var serverFolder = Path.Combine(dataFolder, "server");
            var listing = WriteMarketListing(serverFolder, pack, market.Items);
            var server = await CompanionServer.StartAsync(
                new ServerOptions
                {
                    Host = "127.0.0.1",
                    Port = 0,
                    GuestKey = guestKey,
                    AdminKeys = [.. adminKeys ?? []],
                    DataFolder = serverFolder,
                    OAuthTokenUrl = new Uri(sandbox.BaseAddress, "oauth/token").AbsoluteUri,
                    OAuthClientId = clientId,
                    OAuthClientSecret = clientSecret,
                    // The market service walks the sandbox's market with the app's own client
                    // pair, so its budget is what it leaves of the sandbox's limit for the app's
                    // views.
                    GameApi = market.Budget > 0 ? sandbox.BaseAddress.AbsoluteUri : string.Empty,
                    GameApiClientId = clientId,
                    GameApiClientSecret = clientSecret,
                    MarketCatalogue = listing,
                    MarketBudget = Math.Max(1, market.Budget),
                    // The walk and its share of the sandbox's limit wait for the deals page (or
                    // its alerts) to subscribe.
                    MarketWalkOnFirstSubscriber = true,
                },
                new SerilogAdapter(serverLog),
                cancellationToken).ConfigureAwait(false);
            sandbox.RemoteConfig.Set(
                RemoteConfigDocuments.DefaultEnvironment,
                RemoteConfigDocuments.DefaultDocument(sandboxOptions with { ServerIp = server.EndPoint.Address.ToString(), ServerPort = server.Port }, sandbox.BaseAddress));
            return new LocalServices(server, sandbox);
        }
        catch
        {
            await sandbox.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// The items of a catalogue pack, read when the game API gets its first request (an app that
    /// never opens an auction view never reads the pack twice). Records the pack could not decode
    /// are left out, as the app's own load leaves them out.
    internal static IReadOnlyList<MarketItem> MarketItems(string pack)
    {
        var items = new List<MarketItem>();
        foreach (var preset in ItemPackReader.Read(pack).Presets)
        {
            if (preset.Error is not null)
            {
                continue;
            }

            Item item;
            try
            {
                item = preset.Read();
            }
            catch (Exception e) when (e is InvalidDataException or System.Text.Json.JsonException)
            {
                continue;
            }

            if (!string.IsNullOrEmpty(item.id))
            {
                items.Add(new MarketItem(item.id, item.category ?? "", item.TopCategory == "artefact"));
            }
        }

        return items;
    }

    /// The market service reads the items it watches from a listing in the item database's
    /// format; local mode has the pack instead, so the listing is written from the pack's items
    /// (only <paramref name="only"/> when given) into the server's folder at each start.
    private static string WriteMarketListing(string serverFolder, string pack, IReadOnlyCollection<string>? only)
    {
        Directory.CreateDirectory(serverFolder);
        var path = Path.Combine(serverFolder, "market-listing.json");
        var entries = new System.Text.Json.Nodes.JsonArray();
        foreach (var item in MarketItems(pack))
        {
            if (only is not null && !only.Contains(item.Id))
                continue;
            var category = string.IsNullOrEmpty(item.Category) ? "other" : item.Category;
            entries.Add((System.Text.Json.Nodes.JsonNode)new System.Text.Json.Nodes.JsonObject { ["data"] = "items/" + category + "/" + item.Id + ".json" });
        }

        var temporary = path + ".tmp";
        File.WriteAllText(temporary, entries.ToJsonString());
        File.Move(temporary, path, overwrite: true);
        return path;
    }

    /// Sends the sandbox one throwaway request while the window opens and the scene is built, so
    /// the first work of both sides of HTTP (the server's pipeline, the client's handler code) is
    /// done off the path start-up waits on. Failures are of no consequence: the real requests
    /// report their own.
    public async Task WarmUpAsync(CancellationToken cancellationToken = default)
    {
        try
        {
            using var handler = new SocketsHttpHandler { UseProxy = false };
            using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(5) };
            using var reply = await http.GetAsync(new Uri(Sandbox.BaseAddress, "remote-config/v1/health"), cancellationToken).ConfigureAwait(false);
            await reply.Content.ReadAsByteArrayAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            _ = e;
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await Sandbox.DisposeAsync().ConfigureAwait(false);
        }
        finally
        {
            await Server.DisposeAsync().ConfigureAwait(false);
        }
    }
}

/// The in-process server's market service in local mode: <see cref="Budget"/> game API requests a
/// minute (300 leaves the app's own views room within the sandbox's 1,200; 0 or less turns the
/// service off, and the deals page then stays empty), the items it watches
/// (null: the whole catalogue) and the sandbox's share of bargain lots (null: its default).
public sealed record LocalMarket
{
    public const int DefaultBudget = 300;

    public int Budget { get; init; } = DefaultBudget;

    public IReadOnlyCollection<string>? Items { get; init; }

    public double? BargainRate { get; init; }
}
