namespace Baraholka.App.Profiles;

/// A character's public profile as the game's web API answers it. Only the members the page uses
/// are read; the rest of the reply (achievements, clan) is skipped.
public sealed class Profile
{
    public string username = string.Empty;

    public string? uuid;

    public string? status;

    public string alliance = string.Empty;

    public DateTime lastLogin;

    public List<ProfileStats> stats = [];

    /// The first statistic with that key, or null.
    public ProfileStats? GetStats(string id) => stats.Find(s => string.Equals(s.id, id, StringComparison.Ordinal));
}
