namespace Baraholka.App.Core.RemoteConfig;

/// The JSON type a known configuration key must have for a document to be accepted.
public enum RemoteConfigValueKind
{
    String,

    /// A JSON number that is a whole 32-bit integer.
    Int,
}
