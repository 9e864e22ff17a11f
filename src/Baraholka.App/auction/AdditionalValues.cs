using System.Globalization;
using System.Text.Json;
using Baraholka.Catalogue.Records;

namespace Baraholka.App.Auction;

/// Reads the attributes of a lot or sale through their text form, whatever JSON kind the service
/// used (the sandbox sends numbers, older replies strings).
public static class AdditionalValues
{
    public const string Quality = "qlt";
    public const string Potential = "ptn";

    /// The value's text, or null when the key is absent.
    public static string? Text(Dictionary<string, JsonElement>? additional, string key)
    {
        if (additional is null || !additional.TryGetValue(key, out var value))
            return null;
        return value.ValueKind == JsonValueKind.String ? value.GetString() : value.GetRawText();
    }

    /// The value as a decimal integer, or null when absent or not a number.
    public static int? Number(Dictionary<string, JsonElement>? additional, string key) =>
        int.TryParse(Text(additional, key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var number) ? number : null;

    /// The piece's quality when it has one that reads as a whole number; a value that does not
    /// read counts as having none.
    public static int? QualityOf(Dictionary<string, JsonElement>? additional) => Number(additional, Quality);

    /// An item is an artefact when its category's first part is exactly "artefact".
    public static bool IsArtefact(Item? item) => item is not null && string.Equals(item.TopCategory, "artefact", StringComparison.Ordinal);
}
