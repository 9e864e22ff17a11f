namespace Baraholka.App.UI;

/// What a <see cref="DataAge"/> line says: nothing, a load running, the age in seconds, minutes
/// or hours, or the wait before the next request.
public enum DataAgeKind
{
    None,
    Loading,
    Seconds,
    Minutes,
    Hours,
    Retry,
}
