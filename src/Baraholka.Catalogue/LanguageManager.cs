using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Baraholka.Catalogue.Records;
using Baraholka.Engine.Rendering;

namespace Baraholka.Catalogue;

/// Where keys become what the user sees: Russian names, quality names, factions and their
/// icons, rank and quality colours, hidden categories. Prepared with the app as a data file;
/// only the category names taken from item documents are added at run time. Every look-up
/// compares keys exactly and takes the first matching entry; a miss shows the key itself (so a
/// missing translation is visible, not blank) or white.
public sealed class LanguageManager
{
    private readonly Dictionary<string, string> _dictionaryCategoriesTranslate = new(StringComparer.Ordinal);

    // The tables are internal rather than private so that the generated reading code can fill them.
    [JsonInclude]
    internal List<LanguageData> _data = [];

    [JsonInclude]
    internal List<ItemColor> _colors = [];

    [JsonInclude]
    internal List<string> _qulityName = [];

    [JsonInclude]
    internal List<string> _hideCats = [];

    [JsonInclude]
    internal List<LanguageData> _listFractionName = [];

    [JsonInclude]
    internal List<IconData> _listIconsFraction = [];

    /// One colour per quality, in quality order, keyed by the rank colour keys.
    public IReadOnlyList<ItemColor> Colors => _colors;

    public string GetRU(string key) => _data.Find(d => d.key == key)?.name ?? key;

    public bool HaveCustomTranslate(string key) => _data.Exists(d => d.key == key);

    public string GetTranslate(string key) => _dictionaryCategoriesTranslate.GetValueOrDefault(key, key);

    /// Records a category's display name; the first name given stays.
    public void AddKeyTranslate(string key, string value) => _dictionaryCategoriesTranslate.TryAdd(key, value);

    /// Gives a key a name where the prepared table has none (a top category only the data
    /// names); a name the table has stays.
    public void AddName(string key, string name)
    {
        if (!HaveCustomTranslate(key))
            _data.Add(new LanguageData { key = key, name = name });
    }

    public bool HaveHide(string key) => _hideCats.Contains(key);

    public string GetQualityName(int qlt) =>
        qlt >= 0 && qlt < _qulityName.Count ? _qulityName[qlt] : qlt.ToString(CultureInfo.InvariantCulture);

    public Color GetColor(string? key) => _colors.Find(c => c.key == key)?.color ?? Color.White;

    public Color GetColorArtefacts(int quality) => ColorAt(quality);

    public Color GetColorFromId(int id) => ColorAt(id);

    public string GetFractionName(string key) => _listFractionName.Find(f => f.key == key)?.name ?? key;

    public Picture? GetSpriteFraction(string key) => _listIconsFraction.Find(f => f.key == key)?.icon;

    private Color ColorAt(int index) => index >= 0 && index < _colors.Count ? _colors[index].color : Color.White;

    /// Reads the tables from their data file; faction icons are loaded from files beside it.
    public static LanguageManager Load(string path)
    {
        var manager = Parse(File.ReadAllText(path));
        var folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        foreach (var entry in manager._listIconsFraction)
        {
            var file = Path.Combine(folder, entry.file);
            if (entry.file.Length > 0 && File.Exists(file))
                entry.icon = new Picture(entry.key, File.ReadAllBytes(file));
        }

        return manager;
    }

    public static LanguageManager Parse(string json) =>
        JsonSerializer.Deserialize(json, ConfigurationJsonContext.Default.LanguageManager)?.WithoutNulls() ?? new LanguageManager();

    /// A hand-edited table may say null where a list, an entry or a text stands; every look-up
    /// assumes none, so a null list reads as empty, an entry without its key (or its name) as
    /// absent, and a missing quality name as blank.
    private LanguageManager WithoutNulls()
    {
        _data = [.. (_data ?? []).Where(d => d is { key: not null, name: not null })];
        _colors = [.. (_colors ?? []).Where(c => c is { key: not null })];
        _qulityName = [.. (_qulityName ?? []).Select(n => n ?? "")];
        _hideCats = [.. (_hideCats ?? []).Where(c => c is not null)];
        _listFractionName = [.. (_listFractionName ?? []).Where(f => f is { key: not null, name: not null })];
        _listIconsFraction = [.. (_listIconsFraction ?? []).Where(i => i is { key: not null })];
        foreach (var icon in _listIconsFraction)
            icon.file ??= "";
        return this;
    }
}
