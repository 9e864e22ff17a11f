/*
 * Parses a small colour table and checks that a known account status gets its own colour while an
 * undefined one falls back to white.
 */
using Baraholka.App.Catalogue;
using Baraholka.Engine.Rendering;
using Baraholka.Protocol;

namespace Baraholka.App.Tests.Catalogue;

public sealed class ColorSettingsTests
{
    [Theory]
    [InlineData(AccountStatus.Newbie, 1)]
    [InlineData(AccountStatus.Veteran, 2)]
    [InlineData((AccountStatus)7, -1)]
    public void Account_status_colour_is_white_for_an_unknown_status(AccountStatus status, int blue)
    {
        // The two colours differ only in blue, so 1 or 2 tells which key was read; -1 in the test
        // data stands for white.
        var settings = ColorSettings.Parse("""{"_colorNewbie":"#000001","_colorVeteran":"#000002"}""");
        Assert.Equal(blue < 0 ? Color.White : new Color(0, 0, (byte)blue), settings.GetColor(status));
    }
}
