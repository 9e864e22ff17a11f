namespace Baraholka.App.Catalogue.Remote;

/// Where <see cref="GitGetData"/> finds the published item database and how long it waits.
public sealed record GitListingOptions
{
    /// Root of the hosting service's API, e.g. the sandbox's base address.
    public required Uri ApiBase { get; init; }

    public string Owner { get; init; } = "KARN-Studio";

    public string Repository { get; init; } = "velmora-database";

    /// The folder whose sub-folders are the item categories.
    public string ItemsPath { get; init; } = "ru/items/";

    /// Limit on each request, body included.
    public TimeSpan TimeLimit { get; init; } = TimeSpan.FromSeconds(15);

    /// A reply larger than this is refused (a folder holds at most a thousand entries).
    public int MaxReplyBytes { get; init; } = Platform.HttpReplies.DefaultMaxBytes;
}
