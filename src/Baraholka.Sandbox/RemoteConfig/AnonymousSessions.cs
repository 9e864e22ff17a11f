using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Baraholka.Sandbox.RemoteConfig;

/// Tokens handed out by anonymous sign-in. A token is a bearer credential: it is compared, never
/// logged.
public sealed class AnonymousSessions
{
    private readonly ConcurrentDictionary<string, string> _playerByToken = new(StringComparer.Ordinal);

    /// Starts a session and returns its token and the anonymous player id.
    public (string Token, string PlayerId) SignIn()
    {
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        var playerId = "anon-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        _playerByToken[token] = playerId;
        return (token, playerId);
    }

    public bool IsValid(string? token) => token is not null && _playerByToken.ContainsKey(token);
}
