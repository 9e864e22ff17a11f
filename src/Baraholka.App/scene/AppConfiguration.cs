using Baraholka.App.Core;
using Microsoft.Extensions.Configuration;

namespace Baraholka.App.Scene;

/// Reads <see cref="AppOptions"/> and checks them, so a bad setting stops the app with a clear
/// message before any window or service starts.
public static class AppConfiguration
{
    public const string EnvironmentPrefix = "BARAHOLKA_";

    public const string Usage =
        "usage: Baraholka.App [--data DIR] [--remote-config URL] [--catalogue PACK_FILE] [--until STATE] [--screenshot FILE] [--game-api URL] [--region RU|EU|NA|SEA] [--list-remote-database] [--link URL] [--server-tls [--server-tls-ca PEM_FILE]] [--Setting VALUE]...";

    private static readonly Dictionary<string, string> _switches = new(StringComparer.OrdinalIgnoreCase)
    {
        ["--data"] = nameof(AppOptions.DataFolder),
        ["--remote-config"] = nameof(AppOptions.RemoteConfig),
        ["--until"] = nameof(AppOptions.Until),
        ["--screenshot"] = nameof(AppOptions.Screenshot),
        ["--catalogue"] = nameof(AppOptions.Catalogue),
        ["--game-api"] = nameof(AppOptions.GameApi),
        ["--region"] = nameof(AppOptions.Region),
        ["--language"] = nameof(AppOptions.Language),
        ["--link"] = nameof(AppOptions.Link),
        ["--server-tls"] = nameof(AppOptions.ServerTls),
        ["--server-tls-ca"] = nameof(AppOptions.ServerTlsCa),
    };

    /// A switch that is on when given alone; "--server-tls false" still turns it off.
    private const string ServerTlsSwitch = "--server-tls";

    /// The maintenance switch that lists the published item database instead of opening the window.
    public const string ListRemoteDatabaseSwitch = "--list-remote-database";

    /// Throws <see cref="FormatException"/> or <see cref="InvalidOperationException"/> for bad values.
    public static AppOptions Build(string[] args, string? baseDirectory = null, IDictionary<string, string?>? environment = null)
    {
        var builder = new ConfigurationBuilder()
            .SetBasePath(baseDirectory ?? AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true, reloadOnChange: false);
        if (environment is null)
        {
            builder.AddEnvironmentVariables(EnvironmentPrefix);
        }
        else
        {
            builder.AddInMemoryCollection(environment
                .Where(pair => pair.Key.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase))
                .Select(pair => new KeyValuePair<string, string?>(pair.Key[EnvironmentPrefix.Length..].Replace("__", ":", StringComparison.Ordinal), pair.Value)));
        }

        var configuration = builder.AddCommandLine(WithFlagValues(args), _switches).Build();
        var options = new AppOptions();
        configuration.Bind(options, binder => binder.ErrorOnUnknownConfiguration = false);
        Check(options);
        return options;
    }

    /// The state named by --until, or null when none is asked for.
    public static GameState? UntilState(AppOptions options) =>
        string.IsNullOrEmpty(options.Until) ? null : Enum.Parse<GameState>(options.Until, ignoreCase: true);

    /// The game web API's address: the setting when given, else in local mode the sandbox's, else
    /// none (the auction views then have nothing to ask and log it).
    public static Uri? ResolveGameApi(AppOptions options, Uri? localGameApi) =>
        !string.IsNullOrEmpty(options.GameApi) ? new Uri(options.GameApi) : localGameApi;

    /// The data folder: the setting, else on Windows %APPDATA%\Baraholka, else
    /// $XDG_DATA_HOME/baraholka, else ~/.local/share/baraholka.
    public static string ResolveDataFolder(AppOptions options, Func<string, string?>? getEnvironment = null, bool? windows = null, Func<Environment.SpecialFolder, string>? getFolder = null)
    {
        if (!string.IsNullOrWhiteSpace(options.DataFolder))
        {
            return Path.GetFullPath(options.DataFolder);
        }

        if (windows ?? OperatingSystem.IsWindows())
        {
            var appData = (getFolder ?? Environment.GetFolderPath)(Environment.SpecialFolder.ApplicationData);
            // A profile without a roaming folder (a service account) keeps the data beside the app's
            // temp files rather than in the working directory.
            if (string.IsNullOrWhiteSpace(appData))
                appData = Path.GetTempPath();
            return Path.Combine(appData, "Baraholka");
        }

        getEnvironment ??= Environment.GetEnvironmentVariable;
        var xdg = getEnvironment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, "baraholka");
        }

        var home = getEnvironment("HOME");
        if (string.IsNullOrWhiteSpace(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }

        return Path.Combine(home, ".local", "share", "baraholka");
    }

    /// The command-line reader wants a value after every switch: a bare --server-tls gets "true".
    private static string[] WithFlagValues(string[] args)
    {
        var result = new List<string>(args.Length + 1);
        for (var i = 0; i < args.Length; i++)
        {
            result.Add(args[i]);
            if (string.Equals(args[i], ServerTlsSwitch, StringComparison.OrdinalIgnoreCase)
                && (i + 1 >= args.Length || !bool.TryParse(args[i + 1], out _)))
            {
                result.Add("true");
            }
        }

        return [.. result];
    }

    private static void Check(AppOptions options)
    {
        if (!string.IsNullOrEmpty(options.Until)
            && (!Enum.TryParse<GameState>(options.Until, ignoreCase: true, out var state) || !Enum.IsDefined(state) || int.TryParse(options.Until, out _)))
        {
            throw new FormatException($"--until must name a start-up state ({string.Join(", ", Enum.GetNames<GameState>())}), not \"{options.Until}\"");
        }

        if (!string.IsNullOrEmpty(options.Screenshot) && string.IsNullOrEmpty(options.Until))
        {
            throw new FormatException("--screenshot is taken when quitting through --until; give --until as well");
        }

        if (!string.IsNullOrEmpty(options.RemoteConfig)
            && (!Uri.TryCreate(options.RemoteConfig, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)))
        {
            throw new FormatException($"--remote-config must be an absolute http or https address, not \"{options.RemoteConfig}\"");
        }

        if (!string.IsNullOrEmpty(options.GameApi)
            && (!Uri.TryCreate(options.GameApi, UriKind.Absolute, out var gameApi) || (gameApi.Scheme != Uri.UriSchemeHttp && gameApi.Scheme != Uri.UriSchemeHttps)))
        {
            throw new FormatException($"--game-api must be an absolute http or https address, not \"{options.GameApi}\"");
        }

        if (!string.IsNullOrWhiteSpace(options.Region) && Baraholka.Protocol.GameRegion.Normalize(options.Region.Trim()) is null)
        {
            throw new FormatException($"--region must name one of {string.Join(", ", Baraholka.Protocol.GameRegion.All)}, not \"{options.Region}\"");
        }

        if (!string.IsNullOrWhiteSpace(options.Language) && LanguageSetting.Normalize(options.Language) is null)
        {
            throw new FormatException($"--language must name one of {LanguageSetting.Known}, not \"{options.Language}\"");
        }

        if (!string.IsNullOrEmpty(options.Catalogue) && !File.Exists(options.Catalogue))
        {
            throw new FormatException($"--catalogue names no file: \"{options.Catalogue}\"");
        }

        if (!string.IsNullOrEmpty(options.ServerTlsCa) && !File.Exists(options.ServerTlsCa))
        {
            throw new FormatException($"--server-tls-ca names no file: \"{options.ServerTlsCa}\"");
        }

        if (options.StartupTimeLimitSeconds < 0 || double.IsNaN(options.StartupTimeLimitSeconds))
        {
            throw new FormatException("StartupTimeLimitSeconds must be zero (no limit) or positive");
        }

        if (!(options.ReconnectFirstDelay > 0) || double.IsInfinity(options.ReconnectFirstDelay))
        {
            throw new FormatException("ReconnectFirstDelay must be a positive number of seconds");
        }

        if (!(options.ReconnectMaxDelay >= options.ReconnectFirstDelay) || double.IsInfinity(options.ReconnectMaxDelay))
        {
            throw new FormatException("ReconnectMaxDelay must be a number of seconds no smaller than ReconnectFirstDelay");
        }

        if (options.AccountLinkTimeout <= TimeSpan.Zero)
        {
            throw new FormatException("AccountLinkTimeout must be a positive time, e.g. 00:05:00");
        }

        if (options.WindowWidth < 320 || options.WindowHeight < 480)
        {
            throw new FormatException("The window must be at least 320x480");
        }

        if (options.TextureCacheMegabytes < 1)
        {
            throw new FormatException("TextureCacheMegabytes must be at least 1");
        }

        if (options.GlobalSettings.LocalPort is < 0 or > 65535)
        {
            throw new FormatException("GlobalSettings:LocalPort must be a port number");
        }
    }
}
