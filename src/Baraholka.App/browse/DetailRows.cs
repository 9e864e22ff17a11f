using System.Globalization;
using Baraholka.Engine.Rendering;
using Baraholka.Logging;

namespace Baraholka.App.Browse;

/// Turns an item's info blocks into the rows of the details panel: block titles, key-value
/// rows, numbers and ranges in their colours, the damage fall-off, free texts, the names of
/// other items, and a separator after each block that showed something.
internal static class DetailRows
{
    public const string TitleDamage = "Падение урона на расстоянии";
    public const string AdditionalStatsKey = "stalker.tooltip.artefact.info.additional_stats";
    public const string FeatureKey = "weapon.tooltip.weapon.info.feature";

    public static readonly Color Green = new(0, 255, 0);
    public static readonly Color Yellow = new(255, 235, 4);

    /// <paramref name="findItem"/> finds the catalogue items an item line may mean, for item
    /// rows that link; <paramref name="log"/> hears about unreadable colours (null when the rows are read
    /// only to be compared, so a document's fault is reported once).
    public static List<DetailRow> Build(Item item, LanguageManager language, Func<ElementItem, IReadOnlyList<Item>> findItem, ILog? log)
    {
        ArgumentNullException.ThrowIfNull(item);
        var rows = new List<DetailRow>();
        var blocks = item.infoBlocks ?? [];
        for (var b = 0; b < blocks.Length; b++)
        {
            switch (blocks[b])
            {
                case ElementList list:
                    AddList(rows, list, "list" + b.ToString(CultureInfo.InvariantCulture), item, language, findItem, log);
                    break;
                case ElementDamage damage:
                    rows.Add(new DetailRow { Kind = DetailRowKind.Title, Slot = "damage/title", Key = TitleDamage });
                    rows.Add(new DetailRow
                    {
                        Kind = DetailRowKind.Value,
                        Slot = "damage/start",
                        Key = string.Format(CultureInfo.InvariantCulture, "Урон до {0} метров", damage.damageDecreaseStart),
                        Value = damage.startDamage.ToString("0", CultureInfo.InvariantCulture),
                    });
                    rows.Add(new DetailRow
                    {
                        Kind = DetailRowKind.Value,
                        Slot = "damage/end",
                        Key = string.Format(CultureInfo.InvariantCulture, "От {0} до {1}", damage.damageDecreaseEnd, damage.maxDistance),
                        Value = damage.endDamage.ToString("0", CultureInfo.InvariantCulture),
                    });
                    rows.Add(Line());
                    break;
                case ElementText text:
                    var slot = "text/" + (text.title?.key ?? b.ToString(CultureInfo.InvariantCulture));
                    if (text.title?.lines is { } titleLines)
                        rows.Add(new DetailRow { Kind = DetailRowKind.Title, Slot = slot + "/title", Key = Multiline(language.Shown(titleLines)) });
                    if (text.text?.lines is { } textLines)
                        rows.Add(new DetailRow { Kind = DetailRowKind.Text, Slot = slot + "/text", Key = Multiline(language.Shown(textLines)) });
                    rows.Add(Line());
                    break;
            }
        }

        return rows;
    }

    private static void AddList(List<DetailRow> rows, ElementList list, string blockSlot, Item item, LanguageManager language, Func<ElementItem, IReadOnlyList<Item>> findItem, ILog? log)
    {
        var titleKey = list.title?.lines is not null ? list.title.key : null;
        var section = list.title?.key ?? blockSlot;
        var occurrences = new Dictionary<string, int>(StringComparer.Ordinal);
        var shown = new List<DetailRow>();
        foreach (var element in list.elements ?? [])
        {
            DetailRow? row = null;
            switch (element)
            {
                case ElementKeyValue keyValue:
                    row = Value(SlotOf(section, keyValue.key, occurrences), Shown(keyValue.key, language), Shown(keyValue.value, language));
                    if (keyValue.key?.key == Item.RankLineKey)
                        row.ValueColor = language.GetColor(item.color);
                    break;
                case ElementNumeric numeric:
                    row = Numeric(SlotOf(section, numeric.name, occurrences), numeric.name, numeric.formatted, language, () => numeric.value.ToString("0.00", CultureInfo.InvariantCulture), log);
                    break;
                case ElementRange range:
                    // Ranges keep their own colours whatever the list.
                    shown.Add(Numeric(SlotOf(section, range.name, occurrences), range.name, range.formatted, language, () => string.Format(CultureInfo.InvariantCulture, "[{0}: {1}]", range.min, range.max), log));
                    break;
                case ElementText text:
                    var note = new DetailRow { Kind = DetailRowKind.Text, Slot = SlotOf(section, text.text, occurrences), Key = Multiline(Shown(text.text, language)) };
                    // A feature note is yellow even where the list's title has no text of its own.
                    if (list.title?.key == FeatureKey)
                        (note.KeyColor, note.ValueColor) = (Yellow, Yellow);
                    else
                        note.KeyColor = Color.White;
                    shown.Add(note);
                    break;
                case ElementItem named when Shown(named.name, language) is { Length: > 0 } itemName:
                    AddItemLine(shown, SlotOf(section, named.name, occurrences), itemName, findItem(named), language);
                    break;
            }

            if (row is null)
                continue;
            if (titleKey == AdditionalStatsKey)
                (row.KeyColor, row.ValueColor) = (Green, Green);
            else if (titleKey == FeatureKey)
                (row.KeyColor, row.ValueColor) = (Yellow, Yellow);
            shown.Add(row);
        }

        // A heading over nothing (a list of prices or nameless items) would only puzzle.
        if (shown.Count == 0)
            return;
        if (list.title?.lines is { } titleLines)
            rows.Add(new DetailRow { Kind = DetailRowKind.Title, Slot = section + "/title", Key = Multiline(language.Shown(titleLines)) });
        rows.AddRange(shown);
        rows.Add(Line());
    }

    /// One candidate: the row links to it. Several (a name key that items share, and no id to
    /// tell which): the name, then a short list of the candidates told apart by their category
    /// and rank, each a link. None: the name alone (a material that is no catalogue item).
    private static void AddItemLine(List<DetailRow> shown, string slot, string itemName, IReadOnlyList<Item> candidates, LanguageManager language)
    {
        if (candidates.Count <= 1)
        {
            shown.Add(new DetailRow { Kind = DetailRowKind.Item, Slot = slot, Key = itemName, Link = candidates.Count == 1 ? candidates[0] : null });
            return;
        }

        shown.Add(new DetailRow { Kind = DetailRowKind.Item, Slot = slot, Key = itemName + CandidatesNote });
        for (var c = 0; c < candidates.Count && c < MaxCandidates; c++)
        {
            var candidate = candidates[c];
            var told = string.Join(" · ", new[] { Shown(candidate.GetKeyValue(Item.CategoryLineKey)?.value, language), Shown(candidate.GetKeyValue(Item.RankLineKey)?.value, language) }.Where(t => t.Length > 0));
            shown.Add(new DetailRow
            {
                Kind = DetailRowKind.Item,
                Slot = string.Create(CultureInfo.InvariantCulture, $"{slot}/candidate{c}"),
                Key = "— " + (language.Shown(candidate.name?.lines) is { Length: > 0 } own ? own : itemName) + (told.Length > 0 ? " (" + told + ")" : ""),
                Link = candidate,
            });
        }
    }

    public const string CandidatesNote = ": один из";

    /// More candidates than this would bury the block; the list names the first ones.
    public const int MaxCandidates = 5;

    private static DetailRow Numeric(string slot, Name? name, Formatted? formatted, LanguageManager language, Func<string> plain, ILog? log)
    {
        if (formatted?.value is not { } formattedValue)
            return Value(slot, Shown(name, language), plain());
        var row = Value(slot, Shown(name, language), language.Shown(formattedValue) ?? "");
        row.KeyColor = ParseColor(formatted.nameColor, log);
        row.ValueColor = ParseColor(formatted.valueColor, log);
        return row;
    }

    private static DetailRow Value(string slot, string key, string value) => new() { Kind = DetailRowKind.Value, Slot = slot, Key = key, Value = value };

    private static DetailRow Line() => new() { Kind = DetailRowKind.Line, Slot = "" };

    /// The same line key may stand twice in a list; the count tells the two apart.
    private static string SlotOf(string section, Name? label, Dictionary<string, int> occurrences)
    {
        var key = label?.key ?? label?.text ?? "";
        var seen = occurrences.GetValueOrDefault(key);
        occurrences[key] = seen + 1;
        return string.Create(CultureInfo.InvariantCulture, $"{section}/{key}#{seen}");
    }

    /// A document's colour that cannot be read is the document's fault, not a reason to stop
    /// building the panel: the text keeps the row's colour and the log says which value was wrong.
    private static Color? ParseColor(string? hex, ILog? log)
    {
        if (HtmlColor.TryParse(hex, out var color))
            return color;
        log?.Warning("Color {Color:l} not parse!", hex ?? "");
        return null;
    }

    /// The game's database writes many line breaks in descriptions as the two characters "\n".
    private static string Multiline(string? text) => (text ?? "").Replace("\\n", "\n", StringComparison.Ordinal);

    private static string Shown(Name? name, LanguageManager language) =>
        language.Shown(name?.lines) ?? (name?.lines is null ? name?.text ?? "" : "");
}
