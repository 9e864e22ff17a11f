namespace Baraholka.App.Core.RemoteConfig;

/// The JSON type a known configuration key must have for a document to be accepted.
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1720", Justification = "The kinds are named after the configuration service's own value types.")]
public enum RemoteConfigValueKind
{
    String,

    /// A JSON number that is a whole 32-bit integer.
    Int,
}
