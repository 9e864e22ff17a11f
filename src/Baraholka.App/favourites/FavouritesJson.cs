using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Baraholka.App.Favourites;

/// The stored text of the watch list: {"Items":{"0":{"ItemId":…,"Quality":…,"CostMin":…,
/// "CostMax":…,"Show":…},…}} with no spaces, the keys as decimal numbers and the entries in list
/// order. Written by hand so the bytes never depend on serializer defaults: earlier builds and
/// other tools read and write exactly this form. Ids are written as they are (no \u escapes for
/// letters), as those builds wrote them.
public static class FavouritesJson
{
    private static readonly JsonWriterOptions _writerOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    public static string Write(FavouritesData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, _writerOptions))
        {
            writer.WriteStartObject();
            writer.WriteStartObject("Items");
            foreach (var (key, item) in data.Items)
            {
                writer.WriteStartObject(key.ToString(CultureInfo.InvariantCulture));
                writer.WriteString("ItemId", item.ItemId);
                writer.WriteNumber("Quality", item.Quality);
                writer.WriteNumber("CostMin", item.CostMin);
                writer.WriteNumber("CostMax", item.CostMax);
                writer.WriteBoolean("Show", item.Show);
                writer.WriteEndObject();
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// Reads a stored list. An empty text is an empty list: the build that only carried the
    /// stored text through wrote that when it had none. Anything else that is not a whole list
    /// gives false and a reason (never the text: it is the user's data, not the log's).
    /// Member names are matched ignoring case, unknown members are skipped, and where a key is
    /// repeated the first entry wins.
    public static bool TryRead(string text, out FavouritesData data, out string reason)
    {
        ArgumentNullException.ThrowIfNull(text);
        data = new FavouritesData();
        reason = string.Empty;
        if (string.IsNullOrWhiteSpace(text))
            return true;
        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return Fail("it is not a JSON object", out reason);
            if (!TryMember(root, "Items", out var items))
                return true;
            if (items.ValueKind != JsonValueKind.Object)
                return Fail("\"Items\" is not an object", out reason);
            foreach (var entry in items.EnumerateObject())
            {
                if (!int.TryParse(entry.Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var key))
                    return Fail("an entry's key is not a 32-bit whole number", out reason);
                if (!TryEntry(entry.Value, out var item, out reason))
                    return false;
                data.Items.TryAdd(key, item);
            }

            return true;
        }
        catch (JsonException e)
        {
            data = new FavouritesData();
            return Fail($"it is not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1})", out reason);
        }
    }

    private static bool TryEntry(JsonElement value, out FavouritesItem item, out string reason)
    {
        item = new FavouritesItem();
        reason = string.Empty;
        if (value.ValueKind != JsonValueKind.Object)
            return Fail("an entry is not an object", out reason);
        if (TryMember(value, "ItemId", out var id))
        {
            if (id.ValueKind != JsonValueKind.String)
                return Fail("an entry's \"ItemId\" is not a text", out reason);
            item.ItemId = id.GetString()!;
        }

        if (!TryNumber(value, "Quality", out var quality) || !TryNumber(value, "CostMin", out var min) || !TryNumber(value, "CostMax", out var max))
            return Fail("an entry's quality or price is not a 32-bit whole number", out reason);
        item.Quality = quality;
        item.CostMin = min;
        item.CostMax = max;
        if (TryMember(value, "Show", out var show))
        {
            if (show.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                return Fail("an entry's \"Show\" is not true or false", out reason);
            item.Show = show.GetBoolean();
        }

        return true;
    }

    /// A missing number reads as 0, as it did in the builds that wrote these lists.
    private static bool TryNumber(JsonElement value, string name, out int number)
    {
        number = 0;
        if (!TryMember(value, name, out var member))
            return true;
        return member.ValueKind == JsonValueKind.Number && member.TryGetInt32(out number);
    }

    private static bool TryMember(JsonElement value, string name, out JsonElement member)
    {
        foreach (var property in value.EnumerateObject())
        {
            if (string.Equals(property.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                member = property.Value;
                return true;
            }
        }

        member = default;
        return false;
    }

    private static bool Fail(string why, out string reason)
    {
        reason = why;
        return false;
    }
}
