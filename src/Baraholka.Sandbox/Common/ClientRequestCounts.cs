using System.Text.Json.Nodes;

namespace Baraholka.Sandbox.Common;

/// How many game API requests each client made in each clock minute, so a test can check that a
/// caller kept to its budget. Bounded: at most <see cref="MaxClients"/> clients and the latest
/// <see cref="MinutesKept"/> minutes of each; past the cap new clients count as one.
public sealed class ClientRequestCounts
{
    public const int MaxClients = 256;
    public const int MinutesKept = 120;
    private const string OthersKey = "(others)";
    private const int MaxClientIdLength = 64;

    private readonly object _gate = new();
    private readonly Dictionary<string, SortedDictionary<long, int>> _clients = new(StringComparer.Ordinal);
    private readonly TimeProvider _clock;

    public ClientRequestCounts(TimeProvider clock)
    {
        _clock = clock;
    }

    /// Counts one request of <paramref name="clientId"/> (the id it named, which is no secret;
    /// empty when it named none).
    public void Count(string clientId)
    {
        var minute = _clock.GetUtcNow().ToUnixTimeMilliseconds() / 60_000;
        clientId = clientId.Length > MaxClientIdLength ? clientId[..MaxClientIdLength] : clientId;
        lock (_gate)
        {
            if (!_clients.TryGetValue(clientId, out var minutes))
            {
                if (_clients.Count >= MaxClients)
                {
                    clientId = OthersKey;
                }

                if (!_clients.TryGetValue(clientId, out minutes))
                {
                    _clients[clientId] = minutes = [];
                }
            }

            minutes[minute] = minutes.GetValueOrDefault(minute) + 1;
            while (minutes.Count > MinutesKept)
            {
                minutes.Remove(minutes.Keys.First());
            }
        }
    }

    /// {"clients":[{"clientId":"..","minutes":[{"minute":"ISO 8601 UTC","requests":N}]}]}, the
    /// minutes oldest first.
    public JsonObject ToJson()
    {
        var clients = new JsonArray();
        lock (_gate)
        {
            foreach (var (id, minutes) in _clients.OrderBy(c => c.Key, StringComparer.Ordinal))
            {
                var list = new JsonArray();
                foreach (var (minute, requests) in minutes)
                {
                    list.Add((JsonNode)new JsonObject
                    {
                        ["minute"] = DateTimeOffset.FromUnixTimeMilliseconds(minute * 60_000).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture),
                        ["requests"] = requests,
                    });
                }

                clients.Add((JsonNode)new JsonObject { ["clientId"] = id, ["minutes"] = list });
            }
        }

        return new JsonObject { ["clients"] = clients };
    }
}
