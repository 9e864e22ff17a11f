using System.Text.Json.Serialization;

namespace Baraholka.Sandbox.Profiles;

/// The character part's replies as the real service sends them: properties in this order. The
/// endpoints write them with an encoder of their own, so names keep their own letters.
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(ProfileReply))]
[JsonSerializable(typeof(CharacterListReply))]
internal sealed partial class ProfileJsonContext : JsonSerializerContext;

internal sealed record ProfileReply(
    string Username,
    string Uuid,
    string Status,
    string Alliance,
    string LastLogin,
    IReadOnlyList<string> DisplayedAchievements,
    IReadOnlyList<StatReply> Stats);

internal sealed record StatReply(string Id, string Type, double Value);

/// One page of the character names, and how many there are in all.
internal sealed record CharacterListReply(int Total, IReadOnlyList<string> Characters);
