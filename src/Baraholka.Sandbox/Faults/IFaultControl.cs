namespace Baraholka.Sandbox.Faults;

/// What a controller of the faults may do: set, clear and list them. The admin endpoints drive
/// the faults through this, so they know what faults can be asked for, not the switch that
/// <see cref="FaultMiddleware"/> reads on every request.
public interface IFaultControl
{
    /// The faults in force by path prefix, a copy taken now.
    IReadOnlyDictionary<string, Fault> Active { get; }

    /// Applies <paramref name="fault"/> to every request whose path starts with the segments of
    /// <paramref name="pathPrefix"/>; replaces a fault on the same prefix. A prefix not starting
    /// with "/" or too long is an ArgumentException.
    void Set(string pathPrefix, Fault fault);

    /// Removes the fault on <paramref name="pathPrefix"/>; false when there was none.
    bool Clear(string pathPrefix);

    void ClearAll();
}
