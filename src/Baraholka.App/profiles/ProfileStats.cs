using System.Text.Json;

namespace Baraholka.App.Profiles;

/// One statistic of a profile. The value may be any JSON value; it is read through its text.
public sealed class ProfileStats
{
    public string id = string.Empty;

    public string? type;

    public JsonElement value;

    /// The value's text: a string as it is, anything else as its JSON.
    public string ValueText => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString() ?? string.Empty,
        JsonValueKind.Undefined => string.Empty,
        _ => value.GetRawText(),
    };
}
