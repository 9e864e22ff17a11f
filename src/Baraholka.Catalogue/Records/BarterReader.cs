using System.Text.Json;

namespace Baraholka.Catalogue.Records;

/// The strict reader of an edition's barter_recipes.json. A file that is not JSON or not a list
/// of settlements is refused whole (`JsonException`); inside it, an offer that breaks the shape
/// is left out with one problem line naming where it stood, and everything else is kept. Members
/// the reader does not know are kept aside in `Extra` and written back by <see cref="Write"/>.
public static class BarterReader
{
    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = 16 };

    public static BarterBook Read(ReadOnlySpan<byte> utf8, ICollection<string> problems)
    {
        ArgumentNullException.ThrowIfNull(problems);
        using var document = JsonDocument.Parse(utf8.ToArray(), DocumentOptions);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Array)
            throw new JsonException("The barter file is not a list of settlements.");

        var settlements = new List<BarterSettlement>();
        var offers = new List<BarterOffer>();
        var recipeNumber = 0;
        var s = -1;
        foreach (var settlement in root.EnumerateArray())
        {
            s++;
            if (settlement.ValueKind != JsonValueKind.Object)
            {
                problems.Add($"settlement {s}: not an object; left out");
                continue;
            }

            var extra = new Dictionary<string, string>(StringComparer.Ordinal);
            string key = "", ru = "", en = "";
            JsonElement? recipes = null;
            foreach (var member in settlement.EnumerateObject())
            {
                if (member.NameEquals("settlementTitle"))
                    (key, ru, en) = Title(member.Value);
                else if (member.NameEquals("recipes"))
                    recipes = member.Value;
                else
                    extra[member.Name] = member.Value.GetRawText();
            }

            if (recipes is not { ValueKind: JsonValueKind.Array } list)
            {
                problems.Add($"settlement {s} ({key}): no list of recipes; left out");
                continue;
            }

            var index = settlements.Count;
            settlements.Add(new BarterSettlement(key, ru, en, extra));
            var r = -1;
            foreach (var recipe in list.EnumerateArray())
            {
                r++;
                ReadRecipe(recipe, index, recipeNumber++, $"settlement {s} ({key}) recipe {r}", offers, problems);
            }
        }

        return new BarterBook([.. settlements], [.. offers]);
    }

    private static (string Key, string Ru, string En) Title(JsonElement title)
    {
        if (title.ValueKind == JsonValueKind.String)
            return ("", title.GetString() ?? "", "");
        if (title.ValueKind != JsonValueKind.Object)
            return ("", "", "");
        var key = Text(title, "key");
        var text = Text(title, "text");
        if (title.TryGetProperty("lines", out var lines) && lines.ValueKind == JsonValueKind.Object)
            return (key, Text(lines, "ru") is { Length: > 0 } ru ? ru : text, Text(lines, "en"));
        return (key, text, "");
    }

    private static string Text(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    private static void ReadRecipe(JsonElement recipe, int settlement, int number, string where, List<BarterOffer> offers, ICollection<string> problems)
    {
        if (recipe.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"{where}: not an object; its offers are left out");
            return;
        }

        var extra = new Dictionary<string, string>(StringComparer.Ordinal);
        string? item = null;
        int? level = null;
        JsonElement? list = null;
        var fault = "";
        foreach (var member in recipe.EnumerateObject())
        {
            if (member.NameEquals("item"))
                item = member.Value.ValueKind == JsonValueKind.String ? member.Value.GetString() : null;
            else if (member.NameEquals("settlementRequiredLevel"))
                level = member.Value.ValueKind == JsonValueKind.Number && member.Value.TryGetInt32(out var l) && l >= 0 ? l : null;
            else if (member.NameEquals("offers"))
                list = member.Value;
            else
                extra["recipe." + member.Name] = member.Value.GetRawText();
        }

        if (string.IsNullOrEmpty(item))
            fault = "no item id";
        else if (level is null)
            fault = "no whole, non-negative settlementRequiredLevel";
        if (list is not { ValueKind: JsonValueKind.Array } array)
        {
            problems.Add($"{where} ({item}): no list of offers; left out");
            return;
        }

        var o = -1;
        foreach (var offer in array.EnumerateArray())
        {
            o++;
            if (fault.Length > 0)
            {
                problems.Add($"{where} ({item}) offer {o}: {fault}; left out");
                continue;
            }

            if (ReadOffer(offer, out var made, extra) is { } wrong)
            {
                problems.Add($"{where} ({item}) offer {o}: {wrong}; left out");
                continue;
            }

            offers.Add(made with { Settlement = settlement, Recipe = number, Level = level!.Value, Item = item! });
        }
    }

    /// Reads one offer into <paramref name="offer"/>, or returns what is wrong with it.
    private static string? ReadOffer(JsonElement element, out BarterOffer offer, Dictionary<string, string> recipeExtra)
    {
        offer = null!;
        if (element.ValueKind != JsonValueKind.Object)
            return "not an object";
        var extra = new Dictionary<string, string>(recipeExtra, StringComparer.Ordinal);
        BarterCurrency? currency = null;
        long? cost = null;
        var parts = new List<BarterPart>();
        var sawCurrency = false;
        foreach (var member in element.EnumerateObject())
        {
            var v = member.Value;
            if (member.NameEquals("currency"))
            {
                sawCurrency = true;
                currency = v.ValueKind != JsonValueKind.String ? null : v.GetString() switch
                {
                    "money" => BarterCurrency.Money,
                    "sleeves" => BarterCurrency.Sleeves,
                    _ => null,
                };
            }
            else if (member.NameEquals("cost"))
            {
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out var c) || c < 0)
                    return "cost is not a whole, non-negative number";
                cost = c;
            }
            else if (member.NameEquals("requiredItems"))
            {
                if (v.ValueKind != JsonValueKind.Array)
                    return "requiredItems is not a list";
                foreach (var part in v.EnumerateArray())
                {
                    if (part.ValueKind != JsonValueKind.Object
                        || !part.TryGetProperty("item", out var id) || id.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(id.GetString())
                        || !part.TryGetProperty("amount", out var amount) || amount.ValueKind != JsonValueKind.Number
                        || !amount.TryGetInt64(out var pieces) || pieces <= 0)
                        return "a required item lacks an id or a whole, positive amount";
                    parts.Add(new BarterPart(id.GetString()!, pieces));
                }
            }
            else
            {
                extra["offer." + member.Name] = v.GetRawText();
            }
        }

        if (currency is null)
            return sawCurrency ? "currency is neither money nor sleeves" : "no currency";
        if (cost is null)
            return "no cost";
        offer = new BarterOffer(0, 0, 0, "", currency.Value, cost.Value, [.. parts], extra);
        return null;
    }

    /// Writes <paramref name="book"/> back in the file's own shape, one recipe per run of offers
    /// that share it, with every member kept aside, so that the reader reads the same book back.
    public static byte[] Write(BarterBook book)
    {
        ArgumentNullException.ThrowIfNull(book);
        using var stream = new MemoryStream();
        using (var j = new Utf8JsonWriter(stream))
        {
            j.WriteStartArray();
            var at = 0;
            for (var s = 0; s < book.Settlements.Length; s++)
            {
                var settlement = book.Settlements[s];
                j.WriteStartObject();
                j.WriteStartObject("settlementTitle");
                j.WriteString("type", "translation");
                j.WriteString("key", settlement.Key);
                j.WriteStartObject("lines");
                j.WriteString("ru", settlement.Ru);
                j.WriteString("en", settlement.En);
                j.WriteEndObject();
                j.WriteEndObject();
                WriteExtra(j, settlement.Extra, "");
                j.WriteStartArray("recipes");
                while (at < book.Offers.Length && book.Offers[at].Settlement == s)
                {
                    var first = book.Offers[at];
                    j.WriteStartObject();
                    j.WriteNumber("settlementRequiredLevel", first.Level);
                    j.WriteString("item", first.Item);
                    WriteExtra(j, first.Extra, "recipe.");
                    j.WriteStartArray("offers");
                    for (; at < book.Offers.Length && book.Offers[at].Recipe == first.Recipe; at++)
                    {
                        var offer = book.Offers[at];
                        j.WriteStartObject();
                        j.WriteString("currency", offer.Currency == BarterCurrency.Money ? "money" : "sleeves");
                        j.WriteNumber("cost", offer.Cost);
                        j.WriteStartArray("requiredItems");
                        foreach (var part in offer.Required)
                        {
                            j.WriteStartObject();
                            j.WriteString("item", part.Item);
                            j.WriteNumber("amount", part.Amount);
                            j.WriteEndObject();
                        }

                        j.WriteEndArray();
                        WriteExtra(j, offer.Extra, "offer.");
                        j.WriteEndObject();
                    }

                    j.WriteEndArray();
                    j.WriteEndObject();
                }

                j.WriteEndArray();
                j.WriteEndObject();
            }

            j.WriteEndArray();
        }

        return stream.ToArray();
    }

    private static void WriteExtra(Utf8JsonWriter j, IReadOnlyDictionary<string, string> extra, string prefix)
    {
        foreach (var (name, raw) in extra.OrderBy(e => e.Key, StringComparer.Ordinal))
        {
            // An offer's members hold its recipe's too; each is written at its own level.
            if (!name.StartsWith(prefix, StringComparison.Ordinal))
                continue;
            j.WritePropertyName(name[prefix.Length..]);
            j.WriteRawValue(raw, skipInputValidation: true);
        }
    }
}
