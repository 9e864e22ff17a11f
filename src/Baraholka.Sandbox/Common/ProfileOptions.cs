namespace Baraholka.Sandbox.Common;

/// The game API's character profiles: who exists and what their statistics are made of. Bad
/// values are refused when set, so a sandbox never starts with a directory it cannot build.
public sealed record ProfileOptions
{
    public const int DefaultGeneratedCount = 300;
    public const int MaxGeneratedCount = 10_000;

    /// The same seed (with the same catalogue) gives the same names and the same statistics.
    public int Seed { get; init; } = 1;

    /// How many names are made up beside <see cref="Logins"/> and <see cref="Given"/>.
    public int GeneratedCount
    {
        get;
        init => field = value is >= 0 and <= MaxGeneratedCount ? value : throw new ArgumentOutOfRangeException(nameof(GeneratedCount), value, $"0 to {MaxGeneratedCount}");
    } = DefaultGeneratedCount;

    /// Characters that always exist with generated statistics: the logins of the authorization
    /// page's test accounts, so a linked test account can look itself up.
    public IReadOnlyList<string> Logins { get; init; } = [.. OAuthAccount.Defaults.Select(a => a.Login)];

    /// Characters with exactly these statistics (they win over a generated one of the same name).
    public IReadOnlyList<GivenProfile> Given { get; init; } = [];

    /// The statistics catalogue (a JSON array of records with "id" and "type"); null: the shipped
    /// data/ru/stats.json found above the sandbox, or the copy beside the app.
    public string? StatsFile { get; init; }
}
