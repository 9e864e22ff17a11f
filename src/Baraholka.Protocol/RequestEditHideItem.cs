using System.Text.Json.Serialization;

namespace Baraholka.Protocol;

/// <summary>An edit of the hidden list, of the protocol's vocabulary.</summary>
public sealed record RequestEditHideItem
{
    [JsonPropertyName("typeEdit")]
    public TypeEditHideAuction TypeEdit { get; init; }

    [JsonPropertyName("idItem")]
    public string IdItem { get; init; } = string.Empty;
}
