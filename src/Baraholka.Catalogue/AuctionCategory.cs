using System.Text.Json;
using System.Text.Json.Serialization;

namespace Baraholka.Catalogue;

/// The top categories the item lists show, in order, and the category remappings. Prepared
/// with the app as a data file.
public sealed class AuctionCategory
{
    /// Every top category found in the catalogue, collected for developers; nothing reads it.
    public List<string> debugCats { get; } = [];

    // Internal rather than private so that the generated reading code can fill them.
    [JsonInclude]
    internal List<string> _categoryList = [];

    [JsonInclude]
    internal List<CustomCategory> _customCategories = [];

    public IReadOnlyList<string> CategoryList => _categoryList;

    public bool HaveCustom(string key) => _customCategories.Exists(c => c.key == key);

    /// The target of the first remapping of `key`, or `key` itself.
    public string CustomCategory(string key) => _customCategories.Find(c => c.key == key)?.targetCategory ?? key;

    public static AuctionCategory Parse(string json) =>
        JsonSerializer.Deserialize(json, ConfigurationJsonContext.Default.AuctionCategory)?.WithoutNulls() ?? new AuctionCategory();

    /// A hand-edited file may say null for a list or an entry; the look-ups assume none, so a
    /// null list reads as empty and a null entry, or a remapping without its key, as absent.
    private AuctionCategory WithoutNulls()
    {
        _categoryList = [.. (_categoryList ?? []).Where(c => c is not null)];
        _customCategories = [.. (_customCategories ?? []).Where(c => c is { key: not null })];
        foreach (var custom in _customCategories)
            custom.targetCategory ??= custom.key;
        return this;
    }
}
