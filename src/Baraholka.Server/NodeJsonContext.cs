using System.Text.Json.Serialization;

namespace Baraholka.Server;

/// The JSON shapes nodes exchange through the database; generated so no reflection runs per event.
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(NodeNotice))]
[JsonSerializable(typeof(ChatLine))]
[JsonSerializable(typeof(List<string>))]
[JsonSerializable(typeof(ItemDeals))]
internal sealed partial class NodeJsonContext : JsonSerializerContext
{
}
