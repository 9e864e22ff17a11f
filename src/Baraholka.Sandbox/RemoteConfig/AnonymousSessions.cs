using System.Security.Cryptography;
using Baraholka.Sandbox.Common;

namespace Baraholka.Sandbox.RemoteConfig;

/// Tokens handed out by anonymous sign-in. A token is a bearer credential: it is compared, never
/// logged. At most <see cref="Limit"/> sessions are kept; each sign-in past that signs the oldest
/// session out, so sign-ins in a loop cost a fixed amount of memory.
public sealed class AnonymousSessions
{
    private readonly object _gate = new();
    private readonly Dictionary<string, string> _playerByToken = new(StringComparer.Ordinal);
    private readonly Queue<string> _tokensOldestFirst = new();

    public AnonymousSessions(int limit = SandboxOptions.DefaultSessionLimit)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(limit, 1);
        Limit = limit;
    }

    public int Limit { get; }

    /// Sessions currently valid.
    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _playerByToken.Count;
            }
        }
    }

    /// Starts a session and returns its token and the anonymous player id.
    public (string Token, string PlayerId) SignIn()
    {
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        var playerId = "anon-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        lock (_gate)
        {
            while (_tokensOldestFirst.Count >= Limit)
            {
                _playerByToken.Remove(_tokensOldestFirst.Dequeue());
            }

            _playerByToken[token] = playerId;
            _tokensOldestFirst.Enqueue(token);
        }

        return (token, playerId);
    }

    public bool IsValid(string? token)
    {
        if (token is null)
        {
            return false;
        }

        lock (_gate)
        {
            return _playerByToken.ContainsKey(token);
        }
    }
}
