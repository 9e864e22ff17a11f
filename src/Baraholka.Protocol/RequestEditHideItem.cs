using System.Text.Json.Serialization;

namespace Baraholka.Protocol;

/// An edit of the hidden list, of the protocol's vocabulary.
public sealed record RequestEditHideItem
{
    [JsonPropertyName("typeEdit")]
    public TypeEditHideAuction TypeEdit { get; init; }

    [JsonPropertyName("idItem")]
    public string IdItem { get; init; } = string.Empty;
}
