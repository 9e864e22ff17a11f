namespace Baraholka.Sandbox.Profiles;

/// One character's profile as the API answers it; statistics in reply order.
internal sealed record CharacterProfile(
    string Username,
    string Uuid,
    string Status,
    string Alliance,
    DateTimeOffset LastLogin,
    IReadOnlyList<(string Id, string Type, double Value)> Stats);
