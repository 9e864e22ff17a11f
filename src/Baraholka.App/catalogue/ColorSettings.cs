using System.Text.Json;
using System.Text.Json.Serialization;
using Baraholka.Engine.Rendering;
using Baraholka.Protocol;

namespace Baraholka.App.Catalogue;

/// The colours of the two account statuses, used for chat authors' names.
public sealed class ColorSettings
{
    // Internal rather than private so that the generated reading code can fill them.
    [JsonInclude]
    internal Color _colorNewbie = Color.White;

    [JsonInclude]
    internal Color _colorVeteran = Color.White;

    public Color GetColor(AccountStatus status) => status switch
    {
        AccountStatus.Newbie => _colorNewbie,
        AccountStatus.Veteran => _colorVeteran,
        _ => Color.White,
    };

    public static ColorSettings Parse(string json) =>
        JsonSerializer.Deserialize(json, ColorSettingsJsonContext.Default.ColorSettings) ?? new ColorSettings();
}
