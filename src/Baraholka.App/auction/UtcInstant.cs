using System.Text.Json;
using System.Text.Json.Serialization;

namespace Baraholka.App.Auction;

/// The service's times are instants: a lot's end, a sale. They are compared with the UTC clock
/// and shown as UTC, so each is held as a UTC value whatever offset its reply wrote it with and
/// whatever zone the machine is set to.
public static class UtcInstant
{
    /// A time written without an offset is already UTC; one turned local by a reader is turned
    /// back.
    public static DateTime Of(DateTime time) => time.Kind switch
    {
        DateTimeKind.Local => time.ToUniversalTime(),
        DateTimeKind.Unspecified => DateTime.SpecifyKind(time, DateTimeKind.Utc),
        _ => time,
    };
}

/// Reads a reply's time as its UTC instant. The default reader turns a time with an offset into
/// the machine's local time, which the countdowns then compared with the UTC clock as if it were
/// UTC: in a zone behind UTC a lot an hour from its end read as ended. Here the offset is applied
/// exactly, without a detour through the machine's zone.
internal sealed class UtcInstantJsonConverter : JsonConverter<DateTime>
{
    public override DateTime Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.String || !reader.TryGetDateTime(out var time))
            throw new JsonException("a time is not an ISO 8601 date and time");
        if (time.Kind == DateTimeKind.Unspecified)
            return DateTime.SpecifyKind(time, DateTimeKind.Utc);
        return reader.TryGetDateTimeOffset(out var instant) ? instant.UtcDateTime : UtcInstant.Of(time);
    }

    public override void Write(Utf8JsonWriter writer, DateTime value, JsonSerializerOptions options) =>
        writer.WriteStringValue(UtcInstant.Of(value));
}
