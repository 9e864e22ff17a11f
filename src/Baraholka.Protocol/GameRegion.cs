namespace Baraholka.Protocol;

/// The game's regions. The server keeps one hidden list and one set of ratings for each; the app
/// asks the game API of the one its user plays in. The names are what the wire and the settings
/// carry.
public static class GameRegion
{
    /// The region of every client that names none: the only one before regions were told apart.
    public const string Default = "RU";

    /// Every region, the default first.
    public static IReadOnlyList<string> All { get; } = ["RU", "EU", "NA", "SEA"];

    /// The region's name as it is kept, or null for a name that is none of them. Case is ignored,
    /// since a typed setting or switch may be in either; an empty name (a message of the shape that
    /// carries none) is the default.
    public static string? Normalize(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return Default;
        foreach (var region in All)
        {
            if (string.Equals(region, name, StringComparison.OrdinalIgnoreCase))
                return region;
        }

        return null;
    }
}
