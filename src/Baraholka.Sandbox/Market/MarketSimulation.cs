using System.Collections.Concurrent;
using Baraholka.Sandbox.Common;
using Microsoft.Extensions.Logging;

namespace Baraholka.Sandbox.Market;

/// The living market behind the game API: one <see cref="ItemMarket"/> per item and region, made
/// when first asked for. Nothing is built until the first request, so an app that never opens an
/// auction view pays nothing; the catalogue is read then and the market starts at that instant.
///
/// Market time runs <see cref="GameApiOptions.MarketSpeed"/> times faster than the clock from the
/// start on (before it, the months of history run at the normal pace); every time handed out is
/// turned back into clock time, so a lot's end in a reply is the clock instant it closes at.
internal sealed class MarketSimulation
{
    private readonly GameApiOptions _options;
    private readonly ILogger _logger;
    private readonly Lazy<State> _state;
    private readonly ConcurrentDictionary<(string Region, string Item), Lazy<ItemMarket>> _markets = new();

    public MarketSimulation(GameApiOptions options, ILogger logger)
    {
        _options = options;
        _logger = logger;
        _state = new Lazy<State>(Build, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// The market of <paramref name="itemId"/> in <paramref name="region"/> (already checked), or
    /// null when the catalogue has no such item.
    public ItemMarket? Find(string region, string itemId)
    {
        var state = _state.Value;
        var profiles = GameApiOptions.EditionOf(region) == "ru" ? state.Profiles : state.GlobalProfiles;
        if (!profiles.TryGetValue(itemId, out var profile))
        {
            return null;
        }

        return _markets.GetOrAdd(
            (region, itemId),
            key => new Lazy<ItemMarket>(
                () => new ItemMarket(
                    profile,
                    MarketRandom.Hash((ulong)_options.MarketSeed, key.Region + "/" + key.Item),
                    state.Origin - (long)profile.HistoryDepth.TotalMilliseconds,
                    _options.LotLimit,
                    _options.HistoryLimit,
                    _options.BargainRate),
                LazyThreadSafetyMode.ExecutionAndPublication)).Value;
    }

    /// The market instant of the clock's present.
    public long Now()
    {
        var real = _options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        var origin = _state.Value.Origin;
        return real <= origin ? real : origin + (long)((real - origin) * _options.MarketSpeed);
    }

    /// The clock instant of a market instant.
    public DateTimeOffset ToClock(long market)
    {
        var origin = _state.Value.Origin;
        var real = market <= origin ? market : origin + (long)Math.Ceiling((market - origin) / _options.MarketSpeed);
        return DateTimeOffset.FromUnixTimeMilliseconds(real);
    }

    private State Build()
    {
        var catalogue = ReadCatalogue("RU", () => _options.Catalogue is { } given ? given() : MarketCatalogue.Read(CatalogueFolder()));
        var globalCatalogue = GlobalCatalogueSource() is { } source ? ReadCatalogue("global", source) : catalogue;

        var profiles = MarketProfiles.Build(catalogue, (ulong)_options.MarketSeed, _options.HistoryLimit, _options.FixedLotCounts);
        // The global edition's balance is its own, so its prices are drawn apart from RU's.
        var globalProfiles = MarketProfiles.Build(globalCatalogue, MarketRandom.Hash((ulong)_options.MarketSeed, "global"), _options.HistoryLimit, _options.FixedLotCounts);
        foreach (var (item, count) in _options.FixedLotCounts)
        {
            if (profiles.ContainsKey(item))
            {
                _logger.LogInformation("Game API: {Item} holds {Count} lots at every instant", item, count);
            }
            else
            {
                _logger.LogWarning("Game API: a fixed lot count was given for {Item}, which the catalogue does not hold; it stays unknown", item);
            }
        }

        var origin = _options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        _logger.LogInformation(
            "Game API: market of {Count} items started with seed {Seed} at speed {Speed}",
            profiles.Count,
            _options.MarketSeed,
            _options.MarketSpeed);
        return new State(profiles, globalProfiles, origin);
    }

    private IReadOnlyList<MarketItem> ReadCatalogue(string edition, Func<IReadOnlyList<MarketItem>> read)
    {
        try
        {
            return read();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidDataException)
        {
            // The API stays up and answers 404 for every item, which tells the caller what is wrong.
            _logger.LogError(e, "Game API: the {Edition} market's catalogue cannot be read; every item there is unknown", edition);
            return [];
        }
    }

    /// Where the global regions' items come from: given, a folder named, a global/ beside the RU
    /// folder; null when there is none of them, and the global regions then trade RU's items.
    private Func<IReadOnlyList<MarketItem>>? GlobalCatalogueSource()
    {
        if (_options.GlobalCatalogue is { } given)
            return given;
        if (_options.GlobalCatalogueFolder is { } named)
            return () => MarketCatalogue.Read(named);
        if (_options.Catalogue is not null)
            return null;
        var ru = _options.CatalogueFolder ?? MarketCatalogue.FindShipped(AppContext.BaseDirectory);
        if (ru is null)
            return null;
        // A data folder holding ru/ and global/, or the ru/ folder itself with global/ beside it.
        var beside = Directory.Exists(Path.Combine(ru, "global")) ? Path.Combine(ru, "global") : Path.Combine(Path.GetDirectoryName(Path.GetFullPath(ru).TrimEnd(Path.DirectorySeparatorChar)) ?? ru, "global");
        return Directory.Exists(beside) && !SamePath(beside, ru) ? () => MarketCatalogue.Read(beside) : null;
    }

    private static bool SamePath(string a, string b) =>
        string.Equals(Path.GetFullPath(a).TrimEnd(Path.DirectorySeparatorChar), Path.GetFullPath(b).TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal);

    private string CatalogueFolder() =>
        _options.CatalogueFolder
        ?? MarketCatalogue.FindShipped(AppContext.BaseDirectory)
        ?? throw new DirectoryNotFoundException("no shipped data folder found above " + AppContext.BaseDirectory);

    private sealed record State(Dictionary<string, MarketProfile> Profiles, Dictionary<string, MarketProfile> GlobalProfiles, long Origin);
}
