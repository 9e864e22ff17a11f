using System.Collections.Frozen;
using Baraholka.Protocol;

namespace Baraholka.Server;

/// The hidden item ids of every region: kept in memory with each region's reply text ready,
/// written through to the store. Edits are serialised so the cache and the store never disagree.
/// The store keeps all regions in its one list: the default region's ids as they are (so a store
/// from before regions reads as that region's), the others' behind their region's name and a
/// separator no accepted id can hold, so no id of one region can pass for one of another.
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The edit lock lives as long as the server and never hands out its wait handle, so it holds nothing to release.")]
internal sealed class HiddenItems
{
    /// Longest item id accepted from a client; catalogue ids are far shorter.
    public const int MaxItemIdLength = 256;

    private readonly IServerStore _store;
    private readonly SemaphoreSlim _edit = new(1, 1);
    private List<string> _items = [];
    private FrozenDictionary<string, string> _json = JsonByRegion([]);

    /// The number of the shared-store event the list is as of; zero for a store of one node.
    private long _version;

    public HiddenItems(IServerStore store)
    {
        _store = store;
    }

    /// Between a region's name and an item id in the store; a control character, which
    /// <see cref="IsAcceptableId"/> refuses in an id.
    private const char RegionSeparator = '\u001f';

    /// The reply payload of the default region's list request: JSON <see cref="HideItem"/>.
    public string Json => JsonOf(GameRegion.Default);

    /// The reply payload of the region's list request: JSON <see cref="HideItem"/>.
    public string JsonOf(string region) => Volatile.Read(ref _json)[region];

    /// The id the store keeps for <paramref name="itemId"/> hidden in <paramref name="region"/>.
    public static string StoreId(string region, string itemId) =>
        region == GameRegion.Default ? itemId : region + RegionSeparator + itemId;

    public async Task LoadAsync(CancellationToken ct)
    {
        var items = await _store.GetHiddenItemsAsync(ct).ConfigureAwait(false);
        Publish([.. items]);
    }

    /// Takes the list as a shared store had it at event <paramref name="version"/>, unless this
    /// copy is newer (an event from before this node's own latest edit); true when the list changed.
    public async Task<bool> ReplaceAsync(IReadOnlyList<string> items, long version, CancellationToken ct)
    {
        await _edit.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            if (version < _version)
            {
                return false;
            }

            _version = version;
            var changed = !items.SequenceEqual(_items, StringComparer.Ordinal);
            if (changed)
            {
                Publish([.. items]);
            }

            return changed;
        }
        finally
        {
            _edit.Release();
        }
    }

    /// Applies one edit to the region's list; true when the list changed.
    public Task<bool> ApplyAsync(TypeEditHideAuction kind, string region, string itemId, CancellationToken ct) =>
        ApplyAsync(kind, StoreId(region, itemId), ct);

    /// Applies one edit to the store's list (<paramref name="itemId"/> as <see cref="StoreId"/> gives it).
    private async Task<bool> ApplyAsync(TypeEditHideAuction kind, string itemId, CancellationToken ct)
    {
        await _edit.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            if (ServerFeatures.PostgresStore && _store is PostgresServerStore shared)
            {
                // Other nodes edit the same list: the list after this edit is the database's, which
                // holds their edits too, and its event number keeps older events from undoing it.
                var (sharedChanged, version, sharedItems) = await shared.EditHiddenItemAsync(kind == TypeEditHideAuction.Add, itemId, ct).ConfigureAwait(false);
                if (sharedChanged && version > _version)
                {
                    _version = version;
                    Publish([.. sharedItems]);
                }

                return sharedChanged;
            }

            var changed = kind == TypeEditHideAuction.Add
                ? await _store.AddHiddenItemAsync(itemId, ct).ConfigureAwait(false)
                : await _store.RemoveHiddenItemAsync(itemId, ct).ConfigureAwait(false);
            if (changed)
            {
                var items = new List<string>(_items);
                if (kind == TypeEditHideAuction.Add)
                {
                    items.Add(itemId);
                }
                else
                {
                    items.Remove(itemId);
                }

                Publish(items);
            }

            return changed;
        }
        finally
        {
            _edit.Release();
        }
    }

    public static bool IsAcceptableId(string itemId) =>
        itemId.Length is > 0 and <= MaxItemIdLength
        && !string.IsNullOrWhiteSpace(itemId)
        && !itemId.AsSpan().ContainsAnyInRange('\0', '\u001f');

    private void Publish(List<string> items)
    {
        _items = items;
        Volatile.Write(ref _json, JsonByRegion(items));
    }

    private static FrozenDictionary<string, string> JsonByRegion(List<string> storeIds)
    {
        var byRegion = GameRegion.All.ToDictionary(r => r, _ => new List<string>(), StringComparer.Ordinal);
        foreach (var id in storeIds)
        {
            var separator = id.IndexOf(RegionSeparator, StringComparison.Ordinal);
            if (separator < 0)
            {
                byRegion[GameRegion.Default].Add(id);
            }
            else if (byRegion.TryGetValue(id[..separator], out var list))
            {
                list.Add(id[(separator + 1)..]);
            }

            // An id behind a region this server does not know is kept in the store but served to nobody.
        }

        return byRegion.ToFrozenDictionary(p => p.Key, p => ProtocolJson.Serialize(new HideItem { Items = p.Value }), StringComparer.Ordinal);
    }
}
