namespace Baraholka.Engine.Platform;

/// Persisted booleans and strings that survive a restart (favourites, switches).
/// Writes become durable on <see cref="Save"/>; the real store replaces its file atomically.
public interface IKeyValueStore
{
    bool HasKey(string key);

    string GetString(string key, string defaultValue = "");

    void SetString(string key, string value);

    bool GetBool(string key, bool defaultValue = false);

    void SetBool(string key, bool value);

    void DeleteKey(string key);

    void Save();
}
