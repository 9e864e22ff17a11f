namespace Baraholka.App.Core.RemoteConfig;

/// Where and how <see cref="HttpRemoteConfigService"/> reaches its service.
public sealed record HttpRemoteConfigOptions
{
    /// The service root, e.g. the sandbox's base address.
    public required Uri BaseAddress { get; init; }

    /// Environment whose document is fetched: 1 to 64 ASCII letters, digits, '-' or '_'.
    public string Environment { get; init; } = "production";

    /// Limit on each HTTP call (probe, initialisation, sign-in, fetch), connection included.
    public TimeSpan TimeLimit { get; init; } = TimeSpan.FromSeconds(10);

    /// A reply larger than this is refused unread.
    public int MaxReplyBytes { get; init; } = Platform.HttpReplies.DefaultMaxBytes;

    /// Served with <see cref="RemoteConfigOrigin.Default"/> when neither the service nor the cache can.
    public RemoteConfigDocument Defaults { get; init; } = RemoteConfigDocument.Empty;
}
