using System.Text.Json.Serialization;

namespace Baraholka.Catalogue.Records;

/// The item documents' reading code, generated at build time so that it survives trimming. The
/// concrete block classes are listed because <see cref="BaseConverter"/> picks them by the
/// "type" member, which the generator cannot see.
[JsonSourceGenerationOptions(
    MaxDepth = 2 * ItemLimits.MaxListDepth + 8,
    PropertyNameCaseInsensitive = true,
    IncludeFields = true,
    Converters = [typeof(BaseConverter)])]
[JsonSerializable(typeof(Item))]
[JsonSerializable(typeof(ItemData[]))]
[JsonSerializable(typeof(Name))]
[JsonSerializable(typeof(ElementList))]
[JsonSerializable(typeof(ElementKeyValue))]
[JsonSerializable(typeof(ElementNumeric))]
[JsonSerializable(typeof(ElementRange))]
[JsonSerializable(typeof(ElementText))]
[JsonSerializable(typeof(ElementItem))]
[JsonSerializable(typeof(ElementPrice))]
[JsonSerializable(typeof(ElementDamage))]
internal sealed partial class ItemJsonContext : JsonSerializerContext;
