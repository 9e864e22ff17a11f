namespace Baraholka.Sandbox.RemoteConfig;

/// One fetch the service answered, with the attribute records the client sent.
public sealed record RemoteConfigFetch(
    string Environment,
    bool ExpansionFlag,
    int Level,
    int Score,
    string AppVersion);
