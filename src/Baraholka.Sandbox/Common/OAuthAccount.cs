namespace Baraholka.Sandbox.Common;

/// A test account of the publisher's authorization page. <see cref="Status"/> is the game's
/// standing: 0 a newcomer, 1 a veteran.
public sealed record OAuthAccount(long Id, string Login, int Status)
{
    /// The accounts a sandbox offers unless told otherwise: both standings, a Cyrillic name, and
    /// one name that must be escaped wherever it is shown.
    public static IReadOnlyList<OAuthAccount> Defaults { get; } =
    [
        new(1001, "Alex", 1),
        new(1002, "Ivan", 0),
        new(1003, "Сталкер", 1),
        new(1004, "Tom&<Jerry>", 0),
    ];
}
