using System.Text.Json;
using System.Text.Json.Serialization;
using Baraholka.Engine.Rendering;

namespace Baraholka.Catalogue;

/// How the catalogue's configuration files are read: members by their exact names, colours as
/// hex text ("#RRGGBB" or "#RRGGBBAA"), comments and trailing commas allowed for hand editing.
public static class ConfigurationJson
{
    /// The options of the generated reading code (<see cref="ConfigurationJsonContext"/>), where
    /// these rules are set.
    public static JsonSerializerOptions Options => ConfigurationJsonContext.Default.Options;

    internal sealed class HexColorConverter : JsonConverter<Color>
    {
        public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var text = reader.GetString();
            return Color.TryParseHex(text, out var color) ? color : throw new JsonException($"\"{text}\" is not a hex colour.");
        }

        public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options) =>
            writer.WriteStringValue($"#{value.R:X2}{value.G:X2}{value.B:X2}{value.A:X2}");
    }
}
