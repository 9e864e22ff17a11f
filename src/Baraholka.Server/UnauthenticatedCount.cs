using System.Net;

namespace Baraholka.Server;

/// Connections per client address that have not logged in. Without a bound one address could open
/// connections up to the server's cap and hold them all with guesses; an address with nothing to
/// show for itself gets a few places, and a login gives its place back.
internal sealed class UnauthenticatedCount
{
    private readonly Lock _lock = new();
    private readonly Dictionary<IPAddress, int> _counts = [];

    /// Counts one more for <paramref name="address"/> unless it holds <paramref name="max"/> already.
    public bool TryEnter(IPAddress address, int max)
    {
        lock (_lock)
        {
            _counts.TryGetValue(address, out var count);
            if (count >= max)
            {
                return false;
            }

            _counts[address] = count + 1;
            return true;
        }
    }

    /// Counts one more whatever the address holds: for a connection already open that logs out.
    public void Enter(IPAddress address)
    {
        lock (_lock)
        {
            _counts[address] = _counts.GetValueOrDefault(address) + 1;
        }
    }

    public void Leave(IPAddress address)
    {
        lock (_lock)
        {
            if (_counts.TryGetValue(address, out var count))
            {
                if (count <= 1)
                {
                    // Addresses with none are dropped, so the table holds only addresses with open connections.
                    _counts.Remove(address);
                }
                else
                {
                    _counts[address] = count - 1;
                }
            }
        }
    }
}
