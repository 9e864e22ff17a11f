namespace Baraholka.Sandbox.Common;

/// A character whose reply is fixed: its statistics in the given order, numbers as the API
/// sends them.
public sealed record GivenProfile(string Username, string Alliance, IReadOnlyList<KeyValuePair<string, double>> Stats)
{
    public DateTimeOffset LastLogin { get; init; } = new(2026, 3, 14, 18, 5, 9, TimeSpan.Zero);

    public string Status { get; init; } = "";
}
