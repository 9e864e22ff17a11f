using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Baraholka.Sandbox.GameApi;

/// The one client id and secret the API accepts, as the "Client-Id" and "Client-Secret" headers.
/// Compared in fixed time: the secret must not leak through how fast a wrong one is refused.
internal sealed class ClientPair
{
    public const string IdHeader = "Client-Id";
    public const string SecretHeader = "Client-Secret";

    private readonly byte[] _id;
    private readonly byte[] _secret;

    public ClientPair(string id, string secret)
    {
        Id = id;
        _id = Encoding.UTF8.GetBytes(id);
        _secret = Encoding.UTF8.GetBytes(secret);
    }

    public string Id { get; }

    public bool Matches(IHeaderDictionary headers) =>
        Same(headers[IdHeader], _id) & Same(headers[SecretHeader], _secret);

    private static bool Same(Microsoft.Extensions.Primitives.StringValues given, byte[] expected) =>
        given.Count == 1
        && given[0] is { } text
        && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(text), expected);
}
