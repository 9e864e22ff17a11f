using System.Text.Json.Serialization;

namespace Baraholka.Sandbox.GameApi;

/// The auction part's replies as the real service sends them: properties in this order, times as
/// formatted text, and the serializer's default escaping (outside ASCII as \u escapes).
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(LotsReply))]
[JsonSerializable(typeof(HistoryReply))]
internal sealed partial class AuctionJsonContext : JsonSerializerContext;

/// One page of an item's open lots, and how many there are in all.
internal sealed record LotsReply(int Total, IReadOnlyList<LotReply> Lots);

internal sealed record LotReply(
    long Id,
    string ItemId,
    int Amount,
    long StartPrice,
    long CurrentPrice,
    long BuyoutPrice,
    string StartTime,
    string EndTime,
    PieceDetails Additional);

/// One page of an item's sold prices, newest first, and how many there are in all.
internal sealed record HistoryReply(int Total, IReadOnlyList<SaleReply> Prices);

internal sealed record SaleReply(int Amount, long Price, string Time, PieceDetails Additional);

/// "qlt" for an artefact piece's quality, "ptn" for its or an upgraded piece's level: only when
/// asked for with additional=true and only what the piece has; otherwise an empty object.
internal sealed record PieceDetails(
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] sbyte? Qlt,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] sbyte? Ptn)
{
    private static readonly PieceDetails _none = new(null, null);

    /// The market marks what a piece lacks with a negative number.
    public static PieceDetails Of(bool additional, sbyte quality, sbyte potential) =>
        additional ? new(quality >= 0 ? quality : null, potential >= 0 ? potential : null) : _none;
}
