using Baraholka.Protocol;

namespace Baraholka.Server;

/// The shared list of hidden item ids: kept in memory with its reply text ready, written through
/// to the store. Edits are serialised so the cache and the store never disagree.
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The edit lock lives as long as the server and never hands out its wait handle, so it holds nothing to release.")]
internal sealed class HiddenItems
{
    /// Longest item id accepted from a client; catalogue ids are far shorter.
    public const int MaxItemIdLength = 256;

    private readonly IServerStore _store;
    private readonly SemaphoreSlim _edit = new(1, 1);
    private List<string> _items = [];
    private string _json = ProtocolJson.Serialize(new HideItem());

    /// The number of the shared-store event the list is as of; zero for a store of one node.
    private long _version;

    public HiddenItems(IServerStore store)
    {
        _store = store;
    }

    /// The reply payload of the list request: JSON <see cref="HideItem"/>.
    public string Json => Volatile.Read(ref _json);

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

    /// Applies one edit; true when the list changed.
    public async Task<bool> ApplyAsync(TypeEditHideAuction kind, string itemId, CancellationToken ct)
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
        Volatile.Write(ref _json, ProtocolJson.Serialize(new HideItem { Items = items }));
    }
}
