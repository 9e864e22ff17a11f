namespace Baraholka.App.Profiles;

/// How a profile lookup ended.
public enum LookupResult
{
    Found,
    NotFound,
    Refused,
    TooManyRequests,
    /// The API answered with another status.
    Failed,

    /// No answer at all (no network, refused, timed out).
    Unreachable,
}
