namespace Baraholka.Server;

/// What one node tells the others over the database's notification channel. An event that is
/// kept (a chat line, the hidden list after an edit) carries its sequence number in the event
/// table; its body is left out when it would not fit in a notification, and the receiver reads it
/// from the row. A count is never kept: each node sends its own again on every heartbeat.
internal sealed record NodeNotice(string Kind, string Origin, long Seq, string? Body, int Online)
{
    public const string KindChat = "chat";
    public const string KindHidden = "hidden";
    public const string KindOnline = "online";

    /// An item's deals changed on the walking node; the body is the item's id, and its deals are
    /// read from the market_deals table. Not kept: a node that missed some reads the whole table.
    public const string KindDeals = "deals";
}
