using Baraholka.App.Core;
using Baraholka.App.Scene;

namespace Baraholka.App.Tests.Scene;

public sealed class AppConfigurationTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("baraholka-cfg-").FullName;

    [Fact]
    public void Command_line_beats_environment_which_beats_the_settings_file()
    {
        File.WriteAllText(Path.Combine(_folder, "appsettings.json"), """
            { "CurrentVersion": 3, "StartupTimeLimitSeconds": 20, "UrlUpdate": "https://file.example/",
              "GlobalSettings": { "DevelopBuild": true, "LocalPort": 7000 } }
            """);
        var environment = new Dictionary<string, string?>
        {
            ["BARAHOLKA_StartupTimeLimitSeconds"] = "30",
            ["BARAHOLKA_GlobalSettings__LocalPort"] = "7100",
            ["OTHER_CurrentVersion"] = "9",
        };

        var options = AppConfiguration.Build(
            ["--data", "/tmp/x", "--until", "game", "--screenshot", "shot.png", "--remote-config", "http://127.0.0.1:1/", "--GlobalSettings:LocalPort", "7200"],
            _folder,
            environment);

        Assert.Equal(3, options.CurrentVersion);
        Assert.Equal(30, options.StartupTimeLimitSeconds);
        Assert.Equal("https://file.example/", options.UrlUpdate);
        Assert.True(options.GlobalSettings.DevelopBuild);
        Assert.Equal(7200, options.GlobalSettings.LocalPort);
        Assert.Equal(("/tmp/x", "shot.png", "http://127.0.0.1:1/"), (options.DataFolder, options.Screenshot, options.RemoteConfig));
        Assert.Equal(GameState.Game, AppConfiguration.UntilState(options));
    }

    [Theory]
    [InlineData("--until", "Lobby")]
    [InlineData("--until", "5")]
    [InlineData("--screenshot", "shot.png")]
    [InlineData("--remote-config", "file:///etc/passwd")]
    [InlineData("--StartupTimeLimitSeconds", "-1")]
    [InlineData("--CurrentVersion", "one")]
    [InlineData("--catalogue", "/nonexistent/real.pack")]
    [InlineData("--game-api", "ftp://127.0.0.1/")]
    [InlineData("--game-api", "api.example")]
    [InlineData("--server-tls-ca", "/nonexistent/ca.pem")]
    public void Bad_switches_are_refused_with_a_message(string name, string value)
    {
        var error = Assert.ThrowsAny<Exception>(() => AppConfiguration.Build([name, value], _folder, new Dictionary<string, string?>()));

        Assert.True(error is FormatException or InvalidOperationException, error.GetType().Name);
        Assert.False(string.IsNullOrWhiteSpace(error.Message));
    }

    [Fact]
    public void Watch_list_alert_settings_ship_with_their_defaults_and_the_environment_changes_them()
    {
        File.Copy(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), Path.Combine(_folder, "appsettings.json"));

        var shipped = AppConfiguration.Build([], _folder, new Dictionary<string, string?>()).FavouritesAlerts.ToSettings();
        var changed = AppConfiguration.Build([], _folder, new Dictionary<string, string?>
        {
            ["BARAHOLKA_FavouritesAlerts__CooldownSeconds"] = "15",
            ["BARAHOLKA_FavouritesAlerts__DesktopNotifications"] = "false",
        }).FavouritesAlerts.ToSettings();

        Assert.Equal(new Baraholka.App.Favourites.FavouritesAlertSettings(), shipped);
        Assert.Equal((15d, 10_000, false), (changed.CooldownSeconds, changed.RememberedLots, changed.DesktopNotifications));
    }

    [Theory]
    [InlineData("CooldownSeconds", "-1")]
    [InlineData("CooldownSeconds", "NaN")]
    [InlineData("RememberedLots", "0")]
    public void Watch_list_alert_settings_the_alerts_cannot_work_with_are_refused_by_name(string name, string value)
    {
        var options = AppConfiguration.Build([], _folder, new Dictionary<string, string?> { ["BARAHOLKA_FavouritesAlerts__" + name] = value });

        var error = Assert.Throws<ArgumentOutOfRangeException>(() => options.FavouritesAlerts.ToSettings());
        Assert.Contains("FavouritesAlerts:" + name, error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "--server-tls" }, true)]
    [InlineData(new[] { "--server-tls", "--data", "/tmp/x" }, true)]
    [InlineData(new[] { "--server-tls", "false" }, false)]
    [InlineData(new[] { "--ServerTls", "true" }, true)]
    public void Server_tls_switch_is_on_when_given_alone(string[] args, bool expected)
    {
        var options = AppConfiguration.Build(args, _folder, new Dictionary<string, string?>());

        Assert.Equal(expected, options.ServerTls);
        Assert.Equal(args.Contains("--data") ? "/tmp/x" : "", options.DataFolder);
    }

    [Theory]
    [InlineData("data", "/xdg", "/home/u", "data")]
    [InlineData("", "/xdg", "/home/u", "/xdg/baraholka")]
    [InlineData("", "relative/xdg", "/home/u", "/home/u/.local/share/baraholka")]
    [InlineData("", "", "/home/u", "/home/u/.local/share/baraholka")]
    public void Data_folder_is_the_setting_else_xdg_data_home_else_under_home(string setting, string xdg, string home, string expected)
    {
        var options = new AppOptions { DataFolder = setting };
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };

        var folder = AppConfiguration.ResolveDataFolder(options, name => environment.GetValueOrDefault(name), windows: false);

        // Compared with forward slashes: on Windows the folder name is joined with a backslash.
        Assert.Equal(setting.Length > 0 ? Path.GetFullPath(expected) : expected, setting.Length > 0 ? folder : folder.Replace('\\', '/'));
    }

    /// Windows keeps the data in the roaming application data folder, whatever XDG says.
    [Theory]
    [InlineData("data", "C:/Users/u/AppData/Roaming", "data")]
    [InlineData("", "C:/Users/u/AppData/Roaming", "C:/Users/u/AppData/Roaming/Baraholka")]
    [InlineData("", "", "TEMP/Baraholka")]
    public void Data_folder_on_windows_is_the_setting_else_under_appdata(string setting, string appData, string expected)
    {
        var options = new AppOptions { DataFolder = setting };
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = "/xdg", ["HOME"] = "/home/u" };

        var folder = AppConfiguration.ResolveDataFolder(options, name => environment.GetValueOrDefault(name), windows: true, getFolder: _ => appData);

        if (setting.Length > 0)
            Assert.Equal(Path.GetFullPath(expected), folder);
        else
            Assert.Equal(expected.Replace("TEMP", Path.GetTempPath().TrimEnd('/', '\\'), StringComparison.Ordinal), folder.Replace('\\', '/'));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
