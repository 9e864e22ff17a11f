using System.Text.Json.Nodes;
using Baraholka.Sandbox.Common;

namespace Baraholka.Sandbox.Tests.GameApi;

/// A sandbox over a small made-up catalogue with a hand-stepped clock, and a client that sends
/// the pair the sandbox was started with.
internal sealed class MarketRig : IAsyncDisposable
{
    public const string Id = "rig-client";
    public const string Secret = "rig-secret-7f3a";

    private static readonly DateTimeOffset _defaultStart = new(2030, 3, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// An item's category is its index modulo five, so item-01 is artefact/thermal and item-03 is
    /// bullet. Tests name items by id and rely on this order.
    /// </summary>
    private static readonly string[] _categories = ["weapon/pistol", "artefact/thermal", "armor/combat", "bullet", "medicine"];

    private MarketRig(SandboxHost sandbox, FakeTimeProvider clock, LogLines logs)
    {
        Sandbox = sandbox;
        Clock = clock;
        Logs = logs;
        Http = new HttpClient { BaseAddress = sandbox.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
        Http.DefaultRequestHeaders.Add("Client-Id", Id);
        Http.DefaultRequestHeaders.Add("Client-Secret", Secret);
    }

    /// Forty items over five categories: enough for every tier of the market to appear.
    public static IReadOnlyList<MarketItem> Catalogue { get; } =
        [.. Enumerable.Range(0, 40).Select(i => MarketItem.Of($"item-{i:D2}", _categories[i % _categories.Length]))];

    public SandboxHost Sandbox { get; }

    public FakeTimeProvider Clock { get; }

    public LogLines Logs { get; }

    public HttpClient Http { get; }

    public static async Task<MarketRig> StartAsync(Func<GameApiOptions, GameApiOptions>? configure = null, DateTimeOffset? start = null, ProfileOptions? profiles = null, bool admin = false)
    {
        var clock = new FakeTimeProvider(start ?? _defaultStart);
        var logs = new LogLines();
        var api = new GameApiOptions { Catalogue = () => Catalogue, Clock = clock, MarketSeed = 42, RateLimit = 1_000_000 };
        var sandbox = await SandboxHost.StartAsync(new SandboxOptions
        {
            Id = Id,
            Secret = Secret,
            GameApi = configure is null ? api : configure(api),
            ConfigureLogging = logs.Attach,
            Profiles = profiles ?? new(),
            EnableAdmin = admin,
        });
        return new MarketRig(sandbox, clock, logs);
    }

    /// <summary>
    /// The body is read here, but the response stays open for its headers and the caller must
    /// dispose it.
    /// </summary>
    public async Task<(int Status, string Body, HttpResponseMessage Response)> GetAsync(string path)
    {
        var response = await Http.GetAsync(path);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync(), response);
    }

    public async Task<JsonObject> GetJsonAsync(string path)
    {
        var (status, body, response) = await GetAsync(path);
        response.Dispose();
        Assert.True(status == 200, $"{path} answered {status}: {body}");
        return JsonNode.Parse(body)!.AsObject();
    }

    /// Every open lot of an item, fetched in pages of 200.
    public async Task<List<JsonObject>> AllLotsAsync(string item, string sort = "time_created", string order = "asc")
    {
        var lots = new List<JsonObject>();
        for (var offset = 0; ; offset += 200)
        {
            var page = await GetJsonAsync($"RU/auction/{item}/lots?additional=true&limit=200&offset={offset}&sort={sort}&order={order}");
            var got = page["lots"]!.AsArray().Select(lot => lot!.AsObject()).ToList();
            lots.AddRange(got);
            // A page that is not full is the last one. With exactly 400 lots a third, empty page
            // ends the loop.
            if (got.Count < 200)
            {
                return lots;
            }
        }
    }

    /// The item with the most open lots now.
    public async Task<(string Item, int Total)> BusiestAsync()
    {
        // Starting at -1 lets the first item win even with no lots; the strict comparison below
        // keeps the earlier item on a tie.
        var best = ("", -1);
        foreach (var item in Catalogue)
        {
            var total = (await GetJsonAsync($"RU/auction/{item.Id}/lots"))["total"]!.GetValue<int>();
            if (total > best.Item2)
            {
                best = (item.Id, total);
            }
        }

        return best;
    }

    public async ValueTask DisposeAsync()
    {
        // The log sink goes last because the host may still write to it while stopping.
        Http.Dispose();
        await Sandbox.DisposeAsync();
        Logs.Dispose();
    }
}
