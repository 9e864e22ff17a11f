using System.Security.Cryptography;
using Baraholka.Sandbox.Common;

namespace Baraholka.Sandbox.OAuth;

/// Authorization codes handed out by the page and not yet exchanged. A code is good for one
/// exchange within its lifetime; at most <see cref="Limit"/> are held, the oldest dropped first,
/// and expired ones are swept on every issue, so a script that signs in in a loop costs a fixed
/// amount of memory. Codes are credentials: compared, never logged.
public sealed class OAuthCodes
{
    private readonly Lock _gate = new();
    private readonly TimeProvider _clock;
    private readonly Dictionary<string, Issued> _byCode = new(StringComparer.Ordinal);
    private readonly Queue<string> _oldestFirst = new();

    public OAuthCodes(TimeProvider clock, TimeSpan lifetime, int limit)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(lifetime, TimeSpan.Zero);
        ArgumentOutOfRangeException.ThrowIfLessThan(limit, 1);
        _clock = clock;
        Lifetime = lifetime;
        Limit = limit;
    }

    public TimeSpan Lifetime { get; }

    public int Limit { get; }

    /// Codes held now (expired ones included until the next sweep).
    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _byCode.Count;
            }
        }
    }

    public string Issue(OAuthAccount account, string clientId)
    {
        var code = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(20));
        var now = _clock.GetUtcNow();
        lock (_gate)
        {
            while (_oldestFirst.TryPeek(out var oldest)
                && (_oldestFirst.Count >= Limit || !_byCode.TryGetValue(oldest, out var issued) || issued.ExpiresAt <= now))
            {
                _byCode.Remove(_oldestFirst.Dequeue());
            }

            _byCode[code] = new Issued(account, clientId, now + Lifetime);
            _oldestFirst.Enqueue(code);
        }

        return code;
    }

    /// The account the code was issued to, when it is known, unexpired and issued to this client;
    /// the code is used up by the attempt whichever way it goes, so a guessed client cannot keep
    /// trying a stolen code.
    public OAuthAccount? Redeem(string code, string clientId)
    {
        lock (_gate)
        {
            if (!_byCode.Remove(code, out var issued))
            {
                return null;
            }

            return issued.ExpiresAt > _clock.GetUtcNow() && string.Equals(issued.ClientId, clientId, StringComparison.Ordinal)
                ? issued.Account
                : null;
        }
    }

    private readonly record struct Issued(OAuthAccount Account, string ClientId, DateTimeOffset ExpiresAt);
}
