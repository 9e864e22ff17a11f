using System.Text.Json.Nodes;
using Baraholka.Sandbox.Common;

namespace Baraholka.Sandbox.RemoteConfig;

/// The remote-configuration documents, one JSON object per environment. Tests replace whole
/// documents or single keys in-process while requests read them, so every access takes the lock
/// and hands out copies. Only the latest <see cref="FetchRecordLimit"/> fetches are kept: the app
/// fetches on every start and a test may fetch in a loop, and neither may grow memory for good.
/// With several server nodes, each answered fetch announces the next node: apps that start one
/// after another spread over the nodes without a balancer in front of them.
public sealed class RemoteConfigDocuments
{
    public const string DefaultEnvironment = "production";

    /// The key of the game web API's origin, beside the companion server's "Ip" and "Port".
    public const string GameApiKey = "GameApi";

    /// Environments the admin endpoints may create: every one is kept for the sandbox's life.
    public const int MaxEnvironments = 64;

    /// Largest document, as JSON: one admin request is at most a mebibyte, but keys set one by
    /// one would otherwise add up without end.
    public const int MaxDocumentBytes = 1024 * 1024;

    private readonly object _gate = new();
    private readonly Dictionary<string, JsonObject> _documents = new(StringComparer.Ordinal);
    private readonly Queue<RemoteConfigFetch> _fetches = new();
    private readonly ServerNode[] _nodes;
    private long _nextNode;

    /// <param name="nodes">Server nodes announced in turn as "Ip" and "Port"; none: each
    /// document's own values.</param>
    public RemoteConfigDocuments(int fetchRecordLimit = SandboxOptions.DefaultFetchRecordLimit, IReadOnlyList<ServerNode>? nodes = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(fetchRecordLimit, 1);
        FetchRecordLimit = fetchRecordLimit;
        _nodes = [.. nodes ?? []];
    }

    public int FetchRecordLimit { get; }

    /// The latest fetches answered (at most <see cref="FetchRecordLimit"/>), oldest first.
    public IReadOnlyList<RemoteConfigFetch> Fetches
    {
        get
        {
            lock (_gate)
            {
                return _fetches.ToArray();
            }
        }
    }

    /// The document the sandbox starts with for <see cref="DefaultEnvironment"/>; the game API's
    /// address is added once the sandbox knows where it listens.
    public static JsonObject DefaultDocument(SandboxOptions options, Uri? gameApi = null)
    {
        var document = new JsonObject
        {
            ["Id"] = options.Id,
            ["Secret"] = options.Secret,
            ["Version"] = options.Version,
            ["AnalyticsKey"] = options.AnalyticsKey,
            ["KeyGuest"] = options.KeyGuest,
            ["Ip"] = options.ServerIp,
            ["Port"] = options.ServerPort,
        };
        if (gameApi is not null)
            document[GameApiKey] = gameApi.AbsoluteUri;
        return document;
    }

    /// Replaces (or creates) the whole document of <paramref name="environment"/>.
    public void Set(string environment, JsonObject document)
    {
        ArgumentNullException.ThrowIfNull(document);
        var copy = document.DeepClone().AsObject();
        CheckSize(copy);
        lock (_gate)
        {
            var name = CheckName(environment);
            CheckRoomFor(name);
            _documents[name] = copy;
        }
    }

    /// Sets one key; <paramref name="value"/> may be any JSON value, including a wrongly typed one.
    /// Creates the environment when it does not exist yet.
    public void SetValue(string environment, string key, JsonNode? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        var copy = value?.DeepClone();
        lock (_gate)
        {
            var name = CheckName(environment);
            CheckRoomFor(name);
            // Changed on a copy, so a change that makes the document too large leaves it as it was.
            var document = _documents.TryGetValue(name, out var existing) ? existing.DeepClone().AsObject() : [];
            document[key] = copy;
            CheckSize(document);
            _documents[name] = document;
        }
    }

    public bool RemoveValue(string environment, string key)
    {
        lock (_gate)
        {
            return _documents.TryGetValue(environment, out var document) && document.Remove(key);
        }
    }

    /// A copy of the document of <paramref name="environment"/>, or null when there is none.
    public JsonObject? Get(string environment)
    {
        lock (_gate)
        {
            return _documents.TryGetValue(environment, out var document) ? document.DeepClone().AsObject() : null;
        }
    }

    internal JsonObject? Answer(RemoteConfigFetch fetch)
    {
        lock (_gate)
        {
            if (!_documents.TryGetValue(fetch.Environment, out var document))
            {
                return null;
            }

            if (_fetches.Count >= FetchRecordLimit)
            {
                _fetches.Dequeue();
            }

            _fetches.Enqueue(fetch);
            var answer = document.DeepClone().AsObject();
            if (_nodes.Length > 0)
            {
                // Set in place, so the keys keep their order and the reply its shape.
                var node = _nodes[_nextNode++ % _nodes.Length];
                answer["Ip"] = node.Host;
                answer["Port"] = node.Port;
            }

            return answer;
        }
    }

    /// Environment names end up in URLs and in the client's cache file name: keep them plain.
    internal static bool IsValidName(string? environment) =>
        !string.IsNullOrEmpty(environment)
        && environment.Length <= 64
        && environment.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    private void CheckRoomFor(string name)
    {
        if (_documents.Count >= MaxEnvironments && !_documents.ContainsKey(name))
            throw new ArgumentException($"There are {MaxEnvironments} environments already; no more are made.", nameof(name));
    }

    private static void CheckSize(JsonObject document)
    {
        if (System.Text.Encoding.UTF8.GetByteCount(document.ToJsonString()) > MaxDocumentBytes)
            throw new ArgumentException($"A document is at most {MaxDocumentBytes} bytes of JSON.", nameof(document));
    }

    private static string CheckName(string environment) =>
        IsValidName(environment)
            ? environment
            : throw new ArgumentException("An environment name is 1 to 64 ASCII letters, digits, '-' or '_'.", nameof(environment));
}
