using System.Globalization;
using Baraholka.Engine.Rendering;

namespace Baraholka.App.Browse;

/// Colours as item documents write them: hex with or without a leading "#", in the long form
/// (RRGGBB, RRGGBBAA) or the short one (RGB, RGBA) where each digit stands for two.
internal static class HtmlColor
{
    public static bool TryParse(string? text, out Color color)
    {
        color = Color.White;
        var hex = (text ?? "").Trim().TrimStart('#');
        if (hex.Length is 3 or 4)
        {
            if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out _))
                return false;
            hex = string.Concat(hex.Select(static c => new string(c, 2)));
        }

        return hex.Length is 6 or 8 && Color.TryParseHex(hex, out color);
    }
}
