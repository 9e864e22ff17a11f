using System.Text.Json;
using System.Text.Json.Serialization;
using Baraholka.Engine.Rendering;
using Baraholka.Protocol;

namespace Baraholka.App.Catalogue;

/// The colours of the two account statuses, used for chat authors' names.
public sealed class ColorSettings
{
    [JsonInclude]
    private Color _colorNewbie = Color.White;

    [JsonInclude]
    private Color _colorVeteran = Color.White;

    public Color GetColor(AccountStatus status) => status switch
    {
        AccountStatus.Newbie => _colorNewbie,
        AccountStatus.Veteran => _colorVeteran,
        _ => Color.White,
    };

    public static ColorSettings Parse(string json) =>
        JsonSerializer.Deserialize<ColorSettings>(json, ConfigurationJson.Options) ?? new ColorSettings();
}
