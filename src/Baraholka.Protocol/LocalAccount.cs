/*
 * Travels as a JSON object in which both enumerations are numbers; a null login makes
 * ProtocolJson.Parse return null.
 */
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
}
