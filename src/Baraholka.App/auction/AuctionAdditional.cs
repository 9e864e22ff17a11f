using System.Globalization;
using System.Text.Json;
using Baraholka.Catalogue.Records;

namespace Baraholka.App.Auction;

/// Reading the attributes of a piece from a sale's or lot's "additional" map: every value is read
/// through its text form, whatever JSON kind it came as.
public static class AuctionAdditional
{
    public const string Quality = "qlt";
    public const string Potential = "ptn";

    /// The text form of the value under <paramref name="key"/>, or nothing when it is absent.
    public static string? Text(IReadOnlyDictionary<string, object?>? additional, string key)
    {
        if (additional is null || !additional.TryGetValue(key, out var value) || value is null)
            return null;
        return value switch
        {
            JsonElement { ValueKind: JsonValueKind.String } e => e.GetString(),
            JsonElement { ValueKind: JsonValueKind.Null } => null,
            JsonElement e => e.GetRawText(),
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => value.ToString(),
        };
    }

    /// The piece's quality when it has one that reads as a whole number; a value that does not
    /// read counts as having none.
    public static int? QualityOf(IReadOnlyDictionary<string, object?>? additional) =>
        Text(additional, Quality) is { } text && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var q) ? q : null;

    /// An item is an artefact when its category's first part is exactly "artefact".
    public static bool IsArtefact(Item? item) => item is not null && string.Equals(item.TopCategory, "artefact", StringComparison.Ordinal);
}
