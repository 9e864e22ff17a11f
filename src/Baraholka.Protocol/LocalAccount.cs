using System.Text.Json.Serialization;

namespace Baraholka.Protocol;

/// <summary>A linked game account (message 3).</summary>
public sealed record LocalAccount
{
    [JsonPropertyName("login")]
    public string Login { get; init; } = string.Empty;

    [JsonPropertyName("status")]
    public AccountStatus Status { get; init; }

    [JsonPropertyName("accountType")]
    public AccountType AccountType { get; init; }
}
