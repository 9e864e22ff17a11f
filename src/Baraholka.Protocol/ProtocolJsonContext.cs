using System.Text.Json.Serialization;

namespace Baraholka.Protocol;

/// Source-generated serializers of the records carried in message strings. Enumerations travel
/// as numbers; a null where a record promises a value makes the document unreadable rather than
/// handing a half-filled record to a handler.
[JsonSourceGenerationOptions(RespectNullableAnnotations = true)]
[JsonSerializable(typeof(RequestLoginData))]
[JsonSerializable(typeof(HideItem))]
[JsonSerializable(typeof(LocalAccount))]
[JsonSerializable(typeof(ChatOnlineData))]
[JsonSerializable(typeof(ProfileData))]
[JsonSerializable(typeof(Message))]
[JsonSerializable(typeof(ChatData))]
[JsonSerializable(typeof(LoginData))]
[JsonSerializable(typeof(RequestLogin))]
[JsonSerializable(typeof(RequestItems))]
[JsonSerializable(typeof(RequestEditHideItem))]
[JsonSerializable(typeof(DealSubscription))]
[JsonSerializable(typeof(DealsUpdate))]
[JsonSerializable(typeof(MedianRequest))]
[JsonSerializable(typeof(MedianAnswer))]
public sealed partial class ProtocolJsonContext : JsonSerializerContext
{
}
