using System.Text.Json;
using System.Text.Json.Serialization;

namespace Baraholka.App.Catalogue;

/// Reads the status colours by generated code, with the rules of every catalogue configuration
/// file (comments, trailing commas, hex colours).
[JsonSourceGenerationOptions(
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    Converters = [typeof(ConfigurationJson.HexColorConverter)])]
[JsonSerializable(typeof(ColorSettings))]
internal sealed partial class ColorSettingsJsonContext : JsonSerializerContext;
