/*
 * Keeps strings and booleans in one dictionary and logs the key of each set, so tests can check
 * what was written, in which order, and how often Save was called. Repeated sets are listed again;
 * deletions are not listed.
 */
using Baraholka.Engine.Platform;

namespace Baraholka.App.Tests.TestApp;

/// A key-value store in memory that remembers the order of writes.
internal sealed class RecordingStore : IKeyValueStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public List<string> Writes { get; } = [];

    public int SaveCount { get; private set; }

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>
    /// A value stored under the key with another type counts as missing, so the default is
    /// returned.
    /// </summary>
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetString(string key, string value)
    {
        _values[key] = value;
        Writes.Add(key);
    }

    public bool GetBool(string key, bool defaultValue = false) => _values.TryGetValue(key, out var v) && v is bool b ? b : defaultValue;

    public void SetBool(string key, bool value)
    {
        _values[key] = value;
        Writes.Add(key);
    }

    public void DeleteKey(string key) => _values.Remove(key);

    public void Save() => SaveCount++;
}
