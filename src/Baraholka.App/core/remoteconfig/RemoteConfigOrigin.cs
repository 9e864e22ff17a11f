namespace Baraholka.App.Core.RemoteConfig;

/// Where the values of a completed fetch came from. Only <see cref="Remote"/> is fresh.
public enum RemoteConfigOrigin
{
    /// The built-in defaults the service was constructed with.
    Default = 0,

    /// The last fresh document, kept in the data folder.
    Cached = 1,

    /// Fetched from the service just now.
    Remote = 2,
}
