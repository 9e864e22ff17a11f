namespace Baraholka.App.Auction;

/// The direction of a sorted lot list: <see cref="Up"/> in the service's order for the sort key,
/// <see cref="Down"/> reversed.
public enum VectorSort
{
    Up = 0,
    Down = 1,
}
