using Baraholka.App.Core;
using Baraholka.Engine.Scene;
using Baraholka.Protocol;

namespace Baraholka.App.Server;

/// Turns picks in the administrators' list into hidden-list edits: the local copy changes at
/// once and the server gets one message. The server decides whether the edit stands (it refuses
/// anyone but an administrator), so this only spares non-administrators a pointless message.
public sealed class HideItemsController : Component
{
    /// What the lists' builder hands over before the controller wakes: the list it edits and the
    /// link the edits go out on.
    public sealed record Dependencies(HideItems HideItems, ConnectLocalServer LocalServer);

    // Set once, by Init, before Awake.
    private HideItems _hideItems = null!;
    private ConnectLocalServer _localServer = null!;

    /// Set once, by the builder, before the controller wakes.
    public void Init(Dependencies dependencies)
    {
        ArgumentNullException.ThrowIfNull(dependencies);
        _hideItems = dependencies.HideItems;
        _localServer = dependencies.LocalServer;
    }

    protected override void Awake()
    {
        if (_localServer is null)
            throw new InvalidOperationException($"{nameof(HideItemsController)} woke without its dependencies; its builder calls Init first.");
    }

    protected override void OnEnable() => CustomEvents.OnSelectItem += CustomEventsOnOnSelectItem;

    protected override void OnDisable() => CustomEvents.OnSelectItem -= CustomEventsOnOnSelectItem;

    private void CustomEventsOnOnSelectItem(Item item, TypeSelectCategory category)
    {
        if (category != TypeSelectCategory.EditAuction || item.id is null)
            return;
        var server = _localServer;
        if (server.CurrentUserType != UserType.Admin)
            return;

        using var packet = new Packet((int)ClientPacketId.UpdateStateItemAuction);
        if (_hideItems.HaveItem(item.id))
        {
            packet.Write((int)TypeEditHideAuction.Remove);
            _hideItems.RemoveItem(item.id, Log);
        }
        else
        {
            packet.Write((int)TypeEditHideAuction.Add);
            _hideItems.AddItem(item.id, Log);
        }

        packet.Write(item.id);
        server.WriteRegion(packet);
        server.Send(packet);
    }
}
