using System.Globalization;
using System.Text.Json;
using Baraholka.Engine.Platform;
using Baraholka.Files;
using Baraholka.Logging;

namespace Baraholka.App.Platform;

/// Persisted booleans and strings in one JSON file of the data folder, readable by its owner
/// only. A save writes a temp file, flushes it to disk and renames it over the old one, so a crash
/// mid-save leaves either the old or the new file, never half of one. A file that cannot be read
/// is renamed aside with a log line before anything new is written, so a bad file is never
/// overwritten silently; a value of the wrong kind (a text where a switch is read) makes a copy
/// of the file first, for the same reason.
public sealed class FileKeyValueStore : IKeyValueStore
{
    public const string DefaultFileName = "settings.json";

    private readonly Lock _gate = new();
    private readonly Dictionary<string, JsonElement> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _wrongKindKeys = new(StringComparer.Ordinal);
    private readonly ILog _log;
    private readonly TimeProvider _timeProvider;
    private bool _dirty;
    private bool _readOnly;

    public FileKeyValueStore(string dataFolder, ILog log, string fileName = DefaultFileName, TimeProvider? timeProvider = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        _timeProvider = timeProvider ?? TimeProvider.System;
        FilePath = Path.Combine(dataFolder, fileName);
        DataFolderFiles.Tidy(FilePath, log);
        Load();
    }

    public string FilePath { get; }

    /// Where an unreadable file was moved, or null.
    public string? SetAsidePath { get; private set; }

    /// Where the file was copied when a value of the wrong kind was first read, or null.
    public string? WrongKindCopyPath { get; private set; }

    public bool HasKey(string key)
    {
        lock (_gate)
        {
            return _values.ContainsKey(key);
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
        {
            if (!_values.TryGetValue(key, out var value))
            {
                return defaultValue;
            }

            if (value.ValueKind != JsonValueKind.String)
            {
                ReportWrongKind(key, value.ValueKind, "a text");
                return defaultValue;
            }

            return value.GetString()!;
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, JsonSerializer.SerializeToElement(value, SettingsJsonContext.Default.String));
    }

    public bool GetBool(string key, bool defaultValue = false)
    {
        lock (_gate)
        {
            if (!_values.TryGetValue(key, out var value))
            {
                return defaultValue;
            }

            if (value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            {
                ReportWrongKind(key, value.ValueKind, "a switch");
                return defaultValue;
            }

            return value.GetBoolean();
        }
    }

    public void SetBool(string key, bool value) => Set(key, JsonSerializer.SerializeToElement(value, SettingsJsonContext.Default.Boolean));

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            _dirty |= _values.Remove(key);
        }
    }

    public void Save()
    {
        lock (_gate)
        {
            if (!_dirty)
            {
                return;
            }

            if (_readOnly)
            {
                _log.Error("Settings not saved: {Path:l} could not be read, set aside or copied, and is left as it is", FilePath);
                return;
            }

            try
            {
                WriteAtomically();
                _dirty = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The values stay in memory and marked unsaved; the next save tries again.
                _log.Error(e, "Settings could not be saved to {Path:l}", FilePath);
            }
        }
    }

    private void Set(string key, JsonElement value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _values[key] = value;
            _wrongKindKeys.Remove(key);
            _dirty = true;
        }
    }

    /// A read found another kind of value than it asked for: a hand edit, or a file of another
    /// build. The caller gets its default and may well set that default back at its next save, so
    /// the file as it is gets copied aside first (once); the stored value itself stays until the
    /// key is set. The value is never logged: a settings value can be anything the user typed.
    private void ReportWrongKind(string key, JsonValueKind found, string expected)
    {
        if (!_wrongKindKeys.Add(key))
        {
            return;
        }

        var kind = found switch
        {
            JsonValueKind.True or JsonValueKind.False => "a switch",
            JsonValueKind.String => "a text",
            JsonValueKind.Number => "a number",
            JsonValueKind.Null => "null",
            JsonValueKind.Array => "a list",
            _ => "an object",
        };
        if (WrongKindCopyPath is null && !_readOnly)
        {
            try
            {
                WrongKindCopyPath = CopyAside();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Without a copy the next save could lose the value for good: leave the file alone.
                _readOnly = true;
                _log.Error(e, "Settings file {Path:l}: \"{Key:l}\" holds {Kind:l} where {Expected:l} is read, and the file cannot be copied aside; it will not be written", FilePath, key, kind, expected);
                return;
            }
        }

        if (WrongKindCopyPath is null)
            _log.Warning("Settings file {Path:l}: \"{Key:l}\" holds {Kind:l} where {Expected:l} is read; the default is used", FilePath, key, kind, expected);
        else
            _log.Warning("Settings file {Path:l}: \"{Key:l}\" holds {Kind:l} where {Expected:l} is read; the default is used, and the file as it was is kept in {Copy:l}", FilePath, key, kind, expected, WrongKindCopyPath);
    }

    private string CopyAside()
    {
        var bytes = RegularFile.ReadAllBytes(FilePath, DataFolderFiles.MaxFileBytes);
        var stamp = _timeProvider.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        for (var attempt = 1; ; attempt++)
        {
            var copy = attempt == 1 ? $"{FilePath}.bad-{stamp}" : $"{FilePath}.bad-{stamp}-{attempt}";
            try
            {
                using var stream = DataFolderFiles.CreatePrivate(copy);
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
                return copy;
            }
            catch (IOException) when (attempt < 10 && File.Exists(copy))
            {
                // A copy made in the same second, by another store on the same file: take the next name.
            }
        }
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath))
            {
                return;
            }

            // A FIFO, a device or a file of gigabytes is refused before it is read, and set aside.
            bytes = RegularFile.ReadAllBytes(FilePath, DataFolderFiles.MaxFileBytes);
        }
        catch (NotARegularFileException e)
        {
            SetAside(e.Problem);
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside($"cannot be read ({e.Message})");
            return;
        }

        // The JSON reader leaves the bytes of texts and names unchecked until they are read, and
        // then throws what no caller expects: a file that is not UTF-8 is unreadable from the start.
        if (!System.Text.Unicode.Utf8.IsValid(bytes))
        {
            SetAside("is not UTF-8 text");
            return;
        }

        try
        {
            using var document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                SetAside("is not a JSON object");
                return;
            }

            foreach (var property in document.RootElement.EnumerateObject())
            {
                // The first entry wins where a hand-edited file repeats a key.
                _values.TryAdd(property.Name, property.Value.Clone());
            }
        }
        catch (JsonException e)
        {
            _values.Clear();
            SetAside($"is not valid JSON ({e.Message})");
        }
    }

    private void SetAside(string reason)
    {
        try
        {
            var aside = DataFolderFiles.MoveAside(FilePath, _timeProvider);
            SetAsidePath = aside;
            _log.Warning("Settings file {Path:l} {Reason:l}; moved to {Aside:l}, starting with empty settings", FilePath, reason, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _readOnly = true;
            _log.Error(e, "Settings file {Path:l} {Reason:l} and cannot be moved aside; it will not be written", FilePath, reason);
        }
    }

    private void WriteAtomically() =>
        DataFolderFiles.Replace(FilePath, stream =>
        {
            using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
            writer.WriteStartObject();
            foreach (var (key, value) in _values.OrderBy(pair => pair.Key, StringComparer.Ordinal))
            {
                writer.WritePropertyName(key);
                value.WriteTo(writer);
            }

            writer.WriteEndObject();
        });
}
