using System.Security.Cryptography;
using System.Text;
using Baraholka.Protocol;

namespace Baraholka.Server;

/// Decides who a login key makes a connection. Keys are compared in constant time and never logged.
internal sealed class KeyRing
{
    private readonly byte[]? _guestKey;
    private readonly byte[][] _adminKeys;

    public KeyRing(string? guestKey, IEnumerable<string>? adminKeys)
    {
        _guestKey = string.IsNullOrEmpty(guestKey) ? null : Encoding.UTF8.GetBytes(guestKey);
        _adminKeys = (adminKeys ?? [])
            .Where(k => !string.IsNullOrEmpty(k))
            .Select(k => Encoding.UTF8.GetBytes(k))
            .ToArray();
    }

    public UserType Identify(string key)
    {
        if (key.Length == 0)
        {
            return UserType.NotLogin;
        }

        var offered = Encoding.UTF8.GetBytes(key);
        var result = UserType.NotLogin;
        // Every key is compared, whatever matched, so the time taken tells nothing about the keys.
        foreach (var admin in _adminKeys)
        {
            if (CryptographicOperations.FixedTimeEquals(offered, admin))
            {
                result = UserType.Admin;
            }
        }

        if (_guestKey is not null && CryptographicOperations.FixedTimeEquals(offered, _guestKey) && result == UserType.NotLogin)
        {
            result = UserType.Guest;
        }

        return result;
    }
}
