using System.Text.Json;
using System.Text.Json.Serialization;

namespace Baraholka.Server;

/// The game API's auction replies as the market service reads them: a page of lots or of sales
/// and how many there are in all. Members it does not use are skipped.
internal sealed record LotsPage(int Total, List<ApiLot> Lots);

internal sealed record ApiLot(long Id, long Amount, long BuyoutPrice, DateTime EndTime, JsonElement Additional);

internal sealed record HistoryPage(int Total, List<ApiSale> Prices);

internal sealed record ApiSale(long Amount, long Price, DateTime Time, JsonElement Additional);

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, RespectNullableAnnotations = true)]
[JsonSerializable(typeof(LotsPage))]
[JsonSerializable(typeof(HistoryPage))]
internal sealed partial class GameApiJsonContext : JsonSerializerContext
{
}
