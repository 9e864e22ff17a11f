/*
 * Parsed through ProtocolJson with both enumerations as numbers, so a userType of 2 reads as
 * UserType.Admin.
 */
using System.Text.Json.Serialization;

namespace Baraholka.Protocol;

/// Answer to a key login (message 0).
public sealed record RequestLoginData
{
    [JsonPropertyName("userType")]
    public UserType UserType { get; init; }

    [JsonPropertyName("requestLogin")]
    public TypeRequestLogin RequestLogin { get; init; }

    [JsonPropertyName("online")]
    public int Online { get; init; }
}
