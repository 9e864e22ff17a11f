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

    // The item documents' category lines in every language, so a language switch renames the
    // categories without reading the catalogue again.
    private readonly Dictionary<string, Lines> _dictionaryCategoriesLines = new(StringComparer.Ordinal);

    // The tables are internal rather than private so that the generated reading code can fill them.
    [JsonInclude]
    internal List<LanguageData> _data = [];

    [JsonInclude]
    internal List<ItemColor> _colors = [];

    [JsonInclude]
    internal List<string> _qulityName = [];

    /// The English quality names, by quality number; a missing one shows the Russian name.
    [JsonInclude]
    internal List<string> _qulityNameEn = [];

    [JsonInclude]
    internal List<string> _hideCats = [];

    [JsonInclude]
    internal List<LanguageData> _listFractionName = [];

    [JsonInclude]
    internal List<IconData> _listIconsFraction = [];

    /// One colour per quality, in quality order, keyed by the rank colour keys.
    public IReadOnlyList<ItemColor> Colors => _colors;

    /// The language item texts are shown in (one of <see cref="Lines.Languages"/>); Russian
    /// until the reader picks another.
    public string ShownLanguage { get; set; } = Lines.Russian;

    /// The interface's language: Russian, or English for every other language, since the
    /// prepared names exist in those two only.
    public bool ShowsEnglish => ShownLanguage != Lines.Russian;

    /// An item text in the shown language, falling back to English, then Russian; null when
    /// the text has no lines.
    public string? Shown(Lines? lines) => lines?.In(ShownLanguage);

    /// The prepared name of a key, in the interface's language (the name kept from the days the
    /// app was Russian only): English where the table has an English name, else Russian.
    public string GetRU(string key) => _data.Find(d => d.key == key) is { } entry ? Named(entry) : key;

    public bool HaveCustomTranslate(string key) => _data.Exists(d => d.key == key);

    public string GetTranslate(string key) =>
        ShowsEnglish && _dictionaryCategoriesLines.TryGetValue(key, out var lines) && lines.In(ShownLanguage) is { Length: > 0 } shown
            ? shown
            : _dictionaryCategoriesTranslate.GetValueOrDefault(key, key);

    /// Records a category's display name; the first name given stays.
    public void AddKeyTranslate(string key, string value) => _dictionaryCategoriesTranslate.TryAdd(key, value);

    /// Records a category's display name from its item line: the Russian text, and the line
    /// itself for the other languages. The first name given stays.
    public void AddKeyTranslate(string key, Lines lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        if (lines.ru is { Length: > 0 } russian && _dictionaryCategoriesTranslate.TryAdd(key, russian))
            _dictionaryCategoriesLines.TryAdd(key, lines);
    }

    /// Gives a key a name where the prepared table has none (a top category only the data
    /// names); a name the table has stays.
    public void AddName(string key, string name)
    {
        if (HaveCustomTranslate(key))
            return;
        // A name from the item documents keeps its Russian and English lines, so it follows the
        // language like the prepared ones.
        _data.Add(new LanguageData
        {
            key = key,
            name = _dictionaryCategoriesTranslate.GetValueOrDefault(key, name),
            en = _dictionaryCategoriesLines.GetValueOrDefault(key)?.en,
        });
    }

    public bool HaveHide(string key) => _hideCats.Contains(key);

    public string GetQualityName(int qlt)
    {
        if (ShowsEnglish && qlt >= 0 && qlt < _qulityNameEn.Count && _qulityNameEn[qlt].Length > 0)
            return _qulityNameEn[qlt];
        return qlt >= 0 && qlt < _qulityName.Count ? _qulityName[qlt] : qlt.ToString(CultureInfo.InvariantCulture);
    }

    public Color GetColor(string? key) => _colors.Find(c => c.key == key)?.color ?? Color.White;

    public Color GetColorArtefacts(int quality) => ColorAt(quality);

    public Color GetColorFromId(int id) => ColorAt(id);

    public string GetFractionName(string key) => _listFractionName.Find(f => f.key == key) is { } entry ? Named(entry) : key;

    private string Named(LanguageData entry) => ShowsEnglish && entry.en is { Length: > 0 } english ? english : entry.name;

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
        _qulityNameEn = [.. (_qulityNameEn ?? []).Select(n => n ?? "")];
        _hideCats = [.. (_hideCats ?? []).Where(c => c is not null)];
        _listFractionName = [.. (_listFractionName ?? []).Where(f => f is { key: not null, name: not null })];
        _listIconsFraction = [.. (_listIconsFraction ?? []).Where(i => i is { key: not null })];
        foreach (var icon in _listIconsFraction)
            icon.file ??= "";
        return this;
    }
}
