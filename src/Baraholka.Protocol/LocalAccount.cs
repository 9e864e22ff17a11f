using System.Text.Json.Serialization;

namespace Baraholka.Protocol;

/// A linked game account (message 3).
public sealed record LocalAccount
{
    [JsonPropertyName("login")]
    public string Login { get; init; } = string.Empty;

    [JsonPropertyName("status")]
    public AccountStatus Status { get; init; }

    [JsonPropertyName("accountType")]
    public AccountType AccountType { get; init; }

    /// A ticket that binds this account again on a later connection of the same client (after a
    /// lost link or a server restart) without a new authorization code. A secret: never logged.
    /// Absent from older servers' answers and from guest records.
    [JsonPropertyName("resume")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Resume { get; init; }
}
