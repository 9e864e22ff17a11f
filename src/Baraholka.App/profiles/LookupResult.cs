namespace Baraholka.App.Profiles;

/// How a profile lookup ended.
public enum LookupResult
{
    Found,
    NotFound,
    Refused,
    TooManyRequests,
    Failed,
}
