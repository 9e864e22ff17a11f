namespace Baraholka.App.Core.RemoteConfig;

/// The configuration keys the app reads, and the type each must have.
public static class RemoteConfigKeys
{
    public const string Id = "Id";
    public const string Secret = "Secret";
    public const string Version = "Version";
    public const string AnalyticsKey = "AnalyticsKey";
    public const string KeyGuest = "KeyGuest";
    public const string Ip = "Ip";
    public const string Port = "Port";

    /// The game's web API origin (auction lots, history, profiles). Optional: an empty or
    /// missing value leaves the views that need it saying the service is not configured.
    public const string GameApi = "GameApi";

    /// In the order the app reads them. A document whose value for one of these has another type
    /// is refused as a whole: half a configuration would send start-up down a wrong path.
    public static IReadOnlyList<KeyValuePair<string, RemoteConfigValueKind>> Known { get; } =
    [
        new(Id, RemoteConfigValueKind.String),
        new(Secret, RemoteConfigValueKind.String),
        new(Version, RemoteConfigValueKind.Int),
        new(AnalyticsKey, RemoteConfigValueKind.String),
        new(KeyGuest, RemoteConfigValueKind.String),
        new(Ip, RemoteConfigValueKind.String),
        new(Port, RemoteConfigValueKind.Int),
        new(GameApi, RemoteConfigValueKind.String),
    ];
}
