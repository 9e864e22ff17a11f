namespace Baraholka.Server;

/// An item the market service watches, with its "/"-separated category path.
internal sealed record WatchedItem(string Id, string Category);
