using Baraholka.Engine.Platform;
using Baraholka.Logging;
using Baraholka.Protocol;

namespace Baraholka.App.Deals;

/// The deals page's filter in the settings file, as the JSON the server is sent, so the page
/// shows and asks for the same deals after a restart.
public static class DealsFilterStore
{
    public const string Key = "QX_DealsFilter";

    /// The filter a first start shows: lots at most 70 % of their median, of items sold at
    /// least five times in the week, every category and quality.
    public static DealSubscription Default { get; } = new() { MaxPercent = 70, MinSales = 5 };

    /// The kept filter; a value that cannot be read or is out of range is logged and the
    /// default stands in (the value stays in the file until a change replaces it).
    public static DealSubscription Load(IKeyValueStore store, ILog log)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(log);
        if (!store.HasKey(Key))
            return Default;
        var kept = ProtocolJson.Parse<DealSubscription>(store.GetString(Key));
        if (kept?.Categories is null || kept.Qualities is null || kept.Problem() is not null)
        {
            log.Warning("The kept deals filter ({Key:l}) cannot be read; the default filter is used", Key);
            return Default;
        }

        return kept;
    }

    public static void Save(IKeyValueStore store, DealSubscription filter)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.SetString(Key, ProtocolJson.Serialize(filter));
        store.Save();
    }
}
