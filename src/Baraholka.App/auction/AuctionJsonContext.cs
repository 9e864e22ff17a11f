using System.Text.Json.Serialization;

namespace Baraholka.App.Auction;

/// The auction API's replies, read by generated code so that trimming keeps what they need:
/// members matched by name ignoring case, times read as UTC instants.
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, Converters = [typeof(UtcInstantJsonConverter)])]
[JsonSerializable(typeof(HistoryAuction))]
[JsonSerializable(typeof(ItemAuctionLoots))]
internal sealed partial class AuctionJsonContext : JsonSerializerContext;
