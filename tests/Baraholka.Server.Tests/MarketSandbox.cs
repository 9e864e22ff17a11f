using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Nodes;
using Baraholka.Sandbox;
using Baraholka.Sandbox.Common;

namespace Baraholka.Server.Tests;

/// A sandbox game API over a few items whose market stands all but still (a millionth of the
/// normal pace) with many bargains, a listing.json of the same items for the server, and a client
/// that reads the sandbox as the test's own referee.
internal sealed class MarketSandbox : IAsyncDisposable
{
    public const string ClientId = "market-walker";
    public const string ClientSecret = "walker-secret-91c2";

    public static readonly (string Id, string Category)[] Items =
    [
        ("pst01", "weapon/pistol"), ("pst02", "weapon/pistol"), ("rfl01", "weapon/rifle"),
        ("art01", "artefact/thermal"), ("art02", "artefact/electric"), ("arm01", "armor/combat"),
        ("med01", "medicine"), ("blt01", "bullet"),
    ];

    private readonly HttpClient _http;

    private MarketSandbox(SandboxHost sandbox, string folder)
    {
        Sandbox = sandbox;
        Folder = folder;
        _http = new HttpClient { BaseAddress = sandbox.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
        _http.DefaultRequestHeaders.Add("Client-Id", ClientId);
        _http.DefaultRequestHeaders.Add("Client-Secret", ClientSecret);
    }

    public SandboxHost Sandbox { get; }

    public string Folder { get; }

    public string Listing => Path.Combine(Folder, "listing.json");

    public static async Task<MarketSandbox> StartAsync(double bargainRate = 0.25, double speed = 1e-6, int rateLimit = 100_000, TimeSpan? rateWindow = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "baraholka-market-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var listing = new JsonArray();
        foreach (var (id, category) in Items)
        {
            listing.Add((JsonNode)new JsonObject { ["data"] = $"items/{category}/{id}.json", ["icon"] = $"icons/{category}/{id}.png" });
        }

        await File.WriteAllTextAsync(Path.Combine(folder, "listing.json"), listing.ToJsonString());
        var sandbox = await SandboxHost.StartAsync(new SandboxOptions
        {
            Id = ClientId,
            Secret = ClientSecret,
            EnableAdmin = true,
            GameApi = new GameApiOptions
            {
                Catalogue = () => [.. Items.Select(i => MarketItem.Of(i.Id, i.Category))],
                MarketSeed = 7,
                MarketSpeed = speed,
                BargainRate = bargainRate,
                RateLimit = rateLimit,
                RateWindow = rateWindow ?? TimeSpan.FromMinutes(1),
            },
        });
        return new MarketSandbox(sandbox, folder);
    }

    /// The switches that give a server process the same market service.
    public string[] Switches(int budget = 600) =>
    [
        "--game-api", Sandbox.BaseAddress.ToString(), "--game-api-client-id", ClientId,
        "--game-api-client-secret", ClientSecret, "--market-catalogue", Listing, "--market-budget", budget.ToString(CultureInfo.InvariantCulture),
    ];

    public void Configure(ServerOptions options, int budget = 600)
    {
        options.GameApi = Sandbox.BaseAddress.ToString();
        options.GameApiClientId = ClientId;
        options.GameApiClientSecret = ClientSecret;
        options.MarketCatalogue = Listing;
        options.MarketBudget = budget;
    }

    /// Every open lot of an item.
    public async Task<List<JsonObject>> LotsAsync(string item)
    {
        var lots = new List<JsonObject>();
        for (var offset = 0; ; offset += 200)
        {
            var page = await GetAsync($"RU/auction/{item}/lots?additional=true&limit=200&offset={offset}");
            var got = page["lots"]!.AsArray().Select(l => l!.AsObject()).ToList();
            lots.AddRange(got);
            if (got.Count < 200)
            {
                return lots;
            }
        }
    }

    /// The item's sales as far back as the server reads them: twenty pages of a hundred.
    public async Task<List<JsonObject>> HistoryAsync(string item)
    {
        var sales = new List<JsonObject>();
        for (var page = 0; page < 20; page++)
        {
            var got = (await GetAsync($"RU/auction/{item}/history?additional=true&limit=100&offset={page * 100}"))["prices"]!.AsArray().Select(s => s!.AsObject()).ToList();
            sales.AddRange(got);
            if (got.Count < 100 || Time(got[^1]["time"]) < DateTime.UtcNow.AddDays(-8))
            {
                return sales;
            }
        }

        return sales;
    }

    /// Sends <paramref name="count"/> requests with the walker's pair, as another user of it would.
    public async Task SpendWindowAsync(int count)
    {
        for (var i = 0; i < count; i++)
        {
            using var reply = await _http.GetAsync($"RU/auction/{Items[0].Id}/lots?limit=1");
        }
    }

    /// The walker's requests in each clock minute, from the sandbox's own count.
    public async Task<List<int>> RequestsPerMinuteAsync()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "admin/requests");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Sandbox.AdminToken);
        using var reply = await _http.SendAsync(request);
        var clients = JsonNode.Parse(await reply.Content.ReadAsStringAsync())!["clients"]!.AsArray();
        var walker = clients.Single(c => c!["clientId"]!.GetValue<string>() == ClientId)!;
        return [.. walker["minutes"]!.AsArray().Select(m => m!["requests"]!.GetValue<int>())];
    }

    public static DateTime Time(JsonNode? node) =>
        DateTime.Parse(node!.GetValue<string>(), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);

    public static int Quality(JsonObject entry) =>
        entry["additional"] is JsonObject extra && extra["qlt"] is { } q ? q.GetValue<int>() : 0;

    private async Task<JsonObject> GetAsync(string path)
    {
        using var reply = await _http.GetAsync(path);
        var body = await reply.Content.ReadAsStringAsync();
        Assert.True(reply.IsSuccessStatusCode, $"{path}: {(int)reply.StatusCode} {body}");
        return JsonNode.Parse(body)!.AsObject();
    }

    public async ValueTask DisposeAsync()
    {
        _http.Dispose();
        await Sandbox.DisposeAsync();
        Directory.Delete(Folder, recursive: true);
    }
}
