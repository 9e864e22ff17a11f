using Microsoft.AspNetCore.Http;

namespace Baraholka.Sandbox.Faults;

/// The faults in force, keyed by request path prefix. Set from tests in-process or over the admin
/// endpoint; read by <see cref="FaultMiddleware"/> on every request, so it is thread-safe.
public sealed class FaultSwitch : IFaultControl
{
    /// Longest path prefix: far past any path the sandbox serves, short enough to keep in a log.
    public const int MaxPathPrefixLength = 256;

    private readonly object _gate = new();
    private readonly Dictionary<string, Fault> _faults = new(StringComparer.OrdinalIgnoreCase);

    /// Applies <paramref name="fault"/> to every request whose path starts with the segments of
    /// <paramref name="pathPrefix"/> ("/" means every path, at most <see cref="MaxPathPrefixLength"/>
    /// characters). Replaces a fault on the same prefix.
    public void Set(string pathPrefix, Fault fault)
    {
        ArgumentNullException.ThrowIfNull(fault);
        var prefix = Normalise(pathPrefix);
        lock (_gate)
        {
            _faults[prefix] = fault;
        }
    }

    public bool Clear(string pathPrefix)
    {
        var prefix = Normalise(pathPrefix);
        lock (_gate)
        {
            return _faults.Remove(prefix);
        }
    }

    public void ClearAll()
    {
        lock (_gate)
        {
            _faults.Clear();
        }
    }

    public IReadOnlyDictionary<string, Fault> Active
    {
        get
        {
            lock (_gate)
            {
                return new Dictionary<string, Fault>(_faults, StringComparer.OrdinalIgnoreCase);
            }
        }
    }

    /// The fault of the longest prefix that covers <paramref name="path"/>, if any.
    public Fault? Find(PathString path)
    {
        lock (_gate)
        {
            Fault? found = null;
            var foundLength = -1;
            foreach (var (prefix, fault) in _faults)
            {
                var covers = prefix == "/" || path.StartsWithSegments(prefix, StringComparison.OrdinalIgnoreCase);
                if (covers && prefix.Length > foundLength)
                {
                    found = fault;
                    foundLength = prefix.Length;
                }
            }

            return found;
        }
    }

    private static string Normalise(string pathPrefix)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(pathPrefix);
        if (!pathPrefix.StartsWith('/'))
        {
            throw new ArgumentException("A fault path prefix starts with '/'.", nameof(pathPrefix));
        }

        if (pathPrefix.Length > MaxPathPrefixLength)
        {
            throw new ArgumentOutOfRangeException(nameof(pathPrefix), pathPrefix.Length, $"A fault path prefix is at most {MaxPathPrefixLength} characters.");
        }

        return pathPrefix.Length > 1 ? pathPrefix.TrimEnd('/') : pathPrefix;
    }
}
