using Baraholka.Engine.Platform;

namespace Baraholka.Engine.Hosting;

/// A key-value store in memory that counts its saves; what was saved is what a restart would see.
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private Dictionary<string, string> _saved = new(StringComparer.Ordinal);

    public int SaveCount { get; private set; }

    /// The values as of the last <see cref="Save"/>.
    public IReadOnlyDictionary<string, string> Saved => _saved;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var value) ? value : defaultValue;

    public void SetString(string key, string value) => _values[key] = value ?? string.Empty;

    public bool GetBool(string key, bool defaultValue = false) =>
        _values.TryGetValue(key, out var value) && bool.TryParse(value, out var parsed) ? parsed : defaultValue;

    public void SetBool(string key, bool value) => _values[key] = value ? "True" : "False";

    public void DeleteKey(string key) => _values.Remove(key);

    public void Save()
    {
        SaveCount++;
        _saved = new Dictionary<string, string>(_values, StringComparer.Ordinal);
    }
}
