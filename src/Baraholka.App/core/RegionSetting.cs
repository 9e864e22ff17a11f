using Baraholka.Engine.Platform;
using Baraholka.Logging;
using Baraholka.Protocol;

namespace Baraholka.App.Core;

/// The game region the user plays in: every game API path, the catalogue's edition, the
/// favourites kept and the companion server's hidden list and ratings are that region's. The
/// settings page's choice is kept in the key-value store; a region named by the app's settings
/// (`Region`, `--region`) is where a run starts instead. One per app, made by the scene.
public sealed class RegionSetting
{
    /// Where the settings page's choice is kept between runs.
    public const string StoreKey = "QV_Region";

    /// The catalogue edition of RU, and the one the global regions share.
    public const string RuEdition = "ru";
    public const string GlobalEdition = "global";

    private readonly IKeyValueStore? _store;
    private readonly ILog? _log;

    /// Starts on <paramref name="named"/> when it names a region, else on the stored choice, else
    /// on RU. A name that is no region is logged and left out.
    public RegionSetting(string? named = null, IKeyValueStore? store = null, ILog? log = null)
    {
        _store = store;
        _log = log;
        if (!string.IsNullOrWhiteSpace(named))
        {
            if (GameRegion.Normalize(named.Trim()) is { } given)
            {
                Current = given;
                return;
            }

            log?.Warning("Region {Region:l} is none of RU, EU, NA, SEA; the stored or default region is used", named);
        }

        var stored = store?.GetString(StoreKey, string.Empty);
        if (GameRegion.Normalize(stored) is { } kept)
        {
            Current = kept;
            return;
        }

        log?.Warning("The stored region {Region:l} is none of RU, EU, NA, SEA; RU is used", stored ?? string.Empty);
        Current = GameRegion.Default;
    }

    /// RU, EU, NA or SEA.
    public string Current { get; private set; }

    /// The catalogue edition of the current region.
    public string Edition => EditionOf(Current);

    /// Raised after the region changed, with the region before it; handlers run in subscription order.
    public event Action<string>? OnChanged;

    public static string EditionOf(string region) =>
        region == GameRegion.Default ? RuEdition : GlobalEdition;

    /// Makes <paramref name="region"/> current and keeps the choice; false (and nothing raised)
    /// when it is already current or names no region.
    public bool Set(string region)
    {
        if (GameRegion.Normalize(region) is not { } known || string.IsNullOrEmpty(region))
        {
            _log?.Warning("Region {Region:l} is none of RU, EU, NA, SEA; kept {Current:l}", region, Current);
            return false;
        }

        if (known == Current)
            return false;
        var before = Current;
        Current = known;
        _store?.SetString(StoreKey, known);
        _store?.Save();
        _log?.Info("Region switched from {Before:l} to {Region:l}", before, known);
        OnChanged?.Invoke(before);
        return true;
    }
}
