using System.Text.Json.Serialization;

namespace Baraholka.Catalogue;

/// The catalogue's configuration files' reading code, generated at build time so that it
/// survives trimming; read the way <see cref="ConfigurationJson"/> describes.
[JsonSourceGenerationOptions(
    ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    Converters = [typeof(ConfigurationJson.HexColorConverter)])]
[JsonSerializable(typeof(AuctionCategory))]
[JsonSerializable(typeof(LanguageManager))]
internal sealed partial class ConfigurationJsonContext : JsonSerializerContext;
