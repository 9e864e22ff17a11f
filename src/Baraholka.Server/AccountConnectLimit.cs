using System.Net;

namespace Baraholka.Server;

/// Account connects allowed within a minute, per connection and per address, checked before the
/// code goes to the publisher: every connect costs a token request there, so without it a guest
/// could make the server send one for each guessed code.
internal sealed class AccountConnectLimit(ServerOptions options)
{
    /// Addresses remembered at once; past it the one whose minute began longest ago is forgotten,
    /// so a crowd of addresses cannot grow the table without end.
    private const int MaxAddresses = 10_000;

    private readonly TimeProvider _clock = options.Clock;
    private readonly int _perMinute = options.AccountConnectsPerMinute;
    private readonly Lock _lock = new();
    private readonly Dictionary<IPAddress, ConnectWindow> _addresses = [];

    /// One line a second for connects refused by the connection's own count, and one for those
    /// refused by the address's.
    public RateLimitedLog ConnectionRefusals { get; } = new(options.Clock, TimeSpan.FromSeconds(1));

    public RateLimitedLog AddressRefusals { get; } = new(options.Clock, TimeSpan.FromSeconds(1));

    public int PerMinute => _perMinute;

    /// Takes one connect for the connection (whose window only its own receive loop touches) and
    /// its address; when either has had its share this minute, nothing is taken and the answer
    /// says which.
    public ConnectRefusal TryTake(ref ConnectWindow connection, IPAddress address)
    {
        var now = _clock.GetTimestamp();
        if (!connection.HasRoom(now, _perMinute, _clock))
        {
            return ConnectRefusal.Connection;
        }

        lock (_lock)
        {
            if (!_addresses.TryGetValue(address, out var window))
            {
                MakeRoom(now);
            }

            if (!window.HasRoom(now, _perMinute, _clock))
            {
                return ConnectRefusal.Address;
            }

            window.Take(now, _clock);
            _addresses[address] = window;
        }

        connection.Take(now, _clock);
        return ConnectRefusal.None;
    }

    /// Forgets the addresses whose minute is over when the table is full, and the oldest if none is.
    private void MakeRoom(long now)
    {
        if (_addresses.Count < MaxAddresses)
        {
            return;
        }

        IPAddress? oldest = null;
        long oldestStart = long.MaxValue;
        foreach (var (address, window) in _addresses)
        {
            if (window.IsOver(now, _clock))
            {
                _addresses.Remove(address);
            }
            else if (window.Start < oldestStart)
            {
                oldestStart = window.Start;
                oldest = address;
            }
        }

        if (_addresses.Count >= MaxAddresses && oldest is not null)
        {
            _addresses.Remove(oldest);
        }
    }
}

/// Which count refused an account connect.
internal enum ConnectRefusal
{
    None,
    Connection,
    Address,
}

/// Connects taken in the minute that began at <see cref="Start"/>.
internal struct ConnectWindow
{
    private static readonly TimeSpan _length = TimeSpan.FromMinutes(1);

    public long Start { get; private set; }

    public int Count { get; private set; }

    public readonly bool IsOver(long now, TimeProvider clock) => Count == 0 || clock.GetElapsedTime(Start, now) >= _length;

    public readonly bool HasRoom(long now, int perMinute, TimeProvider clock) => IsOver(now, clock) || Count < perMinute;

    public void Take(long now, TimeProvider clock)
    {
        if (IsOver(now, clock))
        {
            Start = now;
            Count = 0;
        }

        Count++;
    }
}
