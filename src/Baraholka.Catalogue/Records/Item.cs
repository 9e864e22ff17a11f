using System.Text.Json.Serialization;

namespace Baraholka.Catalogue.Records;

/// One catalogue entry, the top-level object of an item document.
public sealed class Item
{
    public const string CategoryLineKey = "core.tooltip.info.category";
    public const string RankLineKey = "core.tooltip.info.rank";

    public string? id;

    /// "/"-separated path; its first part is the top category.
    public string? category;

    /// Set by the loader from the item's preset, never read from JSON.
    [JsonIgnore]
    public Picture? Icon;

    public ItemDataName? name;

    /// Rank colour key ("DEFAULT", "RANK_NEWBIE" … "RANK_LEGEND").
    public string? color;

    /// Raw JSON text, stored and not used.
    [JsonConverter(typeof(RawJsonConverter))]
    public string? status;

    public Element?[]? infoBlocks;

    /// Set by whoever made the item when it has upgrade levels; a level itself has none.
    [JsonIgnore]
    internal ItemLevels? _levels;

    /// The upgrade level numbers this item has, ascending, without 0 (the item itself).
    [JsonIgnore]
    public IReadOnlyList<int> Levels => _levels?.Numbers ?? [];

    /// The item at upgrade level `level`: 0 is the item itself; a level it does not have is
    /// nothing. A level is rebuilt from the item the first time it is asked for and kept; it
    /// carries the item's icon and no levels of its own.
    public Item? GetLevel(int level) => level == 0 ? this : _levels?.Build(this, level);

    /// The top category, the part of `category` before the first "/".
    public string TopCategory
    {
        get
        {
            var path = category ?? "";
            var slash = path.IndexOf('/');
            return slash < 0 ? path : path[..slash];
        }
    }

    /// Quality 0 to 5. Artefacts carry their quality per piece on the auction, so the item
    /// itself is always 0; everything else takes the number of its rank colour.
    public int Qlt => TopCategory == "artefact" ? 0 : color switch
    {
        "RANK_NEWBIE" => 1,
        "RANK_STALKER" => 2,
        "RANK_VETERAN" => 3,
        "RANK_MASTER" => 4,
        "RANK_LEGEND" => 5,
        _ => 0,
    };

    /// The first key-value line with this label key among the elements of the top-level
    /// lists; nested lists and lines standing directly in `infoBlocks` are not searched.
    public ElementKeyValue? GetKeyValue(string key) => FindInLists<ElementKeyValue>(key, static e => e.key?.key);

    /// The first numeric line with this name key, searched as `GetKeyValue`.
    public ElementNumeric? GetNumeric(string key) => FindInLists<ElementNumeric>(key, static e => e.name?.key);

    private T? FindInLists<T>(string key, Func<T, string?> labelKey) where T : Element
    {
        if (infoBlocks is null)
            return null;
        foreach (var block in infoBlocks)
        {
            if (block is not ElementList { elements: { } elements })
                continue;
            foreach (var element in elements)
            {
                if (element is T wanted && labelKey(wanted) == key)
                    return wanted;
            }
        }

        return null;
    }
}
