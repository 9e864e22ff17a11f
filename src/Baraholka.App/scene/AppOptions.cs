using Baraholka.App.Core;
using Baraholka.App.Platform;

namespace Baraholka.App.Scene;

/// The app's settings: appsettings.json beside the executable, then environment variables with
/// the prefix BARAHOLKA_ (sections joined by "__"), then command-line switches.
public sealed class AppOptions
{
    /// Where settings, the configuration cache, logs and the local server's store live; empty
    /// means %APPDATA%\Baraholka on Windows, $XDG_DATA_HOME/baraholka or ~/.local/share/baraholka
    /// elsewhere.
    public string DataFolder { get; set; } = string.Empty;

    /// How a second start reaches the running instance: Auto (a named pipe on Windows, a Unix
    /// socket in the data folder elsewhere), Socket or Pipe.
    public InstanceLinkKind InstanceLink { get; set; } = InstanceLinkKind.Auto;

    /// The remote-configuration service; empty means local mode (sandbox and companion server
    /// started in-process).
    public string RemoteConfig { get; set; } = string.Empty;

    public string RemoteConfigEnvironment { get; set; } = "production";

    /// The app's own version number, compared with the one the configuration announces.
    public int CurrentVersion { get; set; } = 1;

    public string UrlUpdate { get; set; } = "https://github.com/baraholka-app/baraholka/releases";

    /// The outside pages the link buttons open; empty leaves a button doing nothing but a log line.
    public string UrlDonation { get; set; } = string.Empty;

    public string UrlVK { get; set; } = string.Empty;

    public string UrlDiscord { get; set; } = string.Empty;

    /// Seconds start-up waits for the configuration, the connection or the login answer.
    public double StartupTimeLimitSeconds { get; set; } = 15;

    /// Seconds before the first attempt to bring a lost server link back; each further attempt
    /// waits twice as long, up to <see cref="ReconnectMaxDelay"/> (each wait jittered by ±20 %).
    public double ReconnectFirstDelay { get; set; } = 1;

    /// The longest wait between two attempts to bring the server link back, in seconds.
    public double ReconnectMaxDelay { get; set; } = 30;

    /// How long an account link attempt waits for the account (browser, login, server answer)
    /// before the spinner ends and the login window opens again.
    public TimeSpan AccountLinkTimeout { get; set; } = TimeSpan.FromMinutes(5);

    /// Quit as soon as start-up reaches this state (exit 0), or ends in ConnectionError (exit 1).
    public string Until { get; set; } = string.Empty;

    /// For measuring a page at rest: the page opened once start-up reaches Game (auction,
    /// favourites, profiles or chat), with a line of the frames drawn printed each second.
    public string RestPage { get; set; } = string.Empty;

    /// With <see cref="RestPage"/>: item ids, comma-separated; the auction page picks the first,
    /// the favourites page watches them all.
    public string RestItems { get; set; } = string.Empty;

    /// With <see cref="Until"/>: the PNG file the window's picture is saved to when quitting.
    public string Screenshot { get; set; } = string.Empty;

    /// Keys that log in as administrator on the companion server of local mode.
    public List<string> LocalAdminKeys { get; set; } = [];

    /// A catalogue pack made by the data preparation tool, loaded instead of the shipped one.
    public string Catalogue { get; set; } = string.Empty;

    /// The Git hosting API that lists the published item database; empty in local mode means the
    /// sandbox's stand-in.
    public string RemoteDatabaseApi { get; set; } = string.Empty;

    /// The game's public web API (scheme and host; the app adds "/RU/auction/…" or another
    /// region's name); empty in local mode means the sandbox's stand-in.
    public string GameApi { get; set; } = string.Empty;

    /// The game region the run starts in (RU, EU, NA, SEA); empty: the one last chosen on the
    /// settings page, else RU.
    public string Region { get; set; } = string.Empty;

    /// The language the run starts in (ru, en, es, fr, ko); empty: the one last chosen on the
    /// settings page, else ru.
    public string Language { get; set; } = string.Empty;

    /// The game publisher's authorization page (its origin and "/oauth/authorize"); empty in
    /// local mode means the sandbox's page.
    public string OAuthAuthorize { get; set; } = string.Empty;

    /// A link handed over by the operating system (--link URL): given to the running instance
    /// if there is one, otherwise handled by this one when it starts.
    public string Link { get; set; } = string.Empty;

    /// Most history pages (of a hundred sales) the price figures read for one item to cover a
    /// time range.
    public int InsightMaxPages { get; set; } = Baraholka.App.Auction.AuctionManager.InsightMaxPages;

    /// Game API requests a minute the in-process server's market service may send in local mode;
    /// it shares the sandbox's limit with the app's own views.
    public int DealsBudget { get; set; } = LocalMarket.DefaultBudget;

    /// Longest HTTP reply read (auction, history, profiles, configuration, database listing), in
    /// bytes; a longer one fails its load.
    public int MaxReplyBytes { get; set; } = Baraholka.App.Platform.HttpReplies.DefaultMaxBytes;

    public int WindowWidth { get; set; } = 540;

    public int WindowHeight { get; set; } = 960;

    /// Megabytes of decoded icons kept; the least recently drawn beyond it are dropped and decoded
    /// again when shown, so browsing every grid keeps memory flat.
    public int TextureCacheMegabytes { get; set; } = 8;

    /// Logs how long each step of start-up took and the memory held on reaching the game.
    public bool StartupTrace { get; set; }

    /// The companion server link speaks TLS (--server-tls); the server must have a certificate.
    public bool ServerTls { get; set; }

    /// With <see cref="ServerTls"/>: a PEM file of the certificates to trust for the server (a
    /// private authority or the server's self-signed certificate) instead of the system's roots.
    public string ServerTlsCa { get; set; } = string.Empty;

    public GlobalSettingsOptions GlobalSettings { get; set; } = new();

    /// How the watch list's alerts behave.
    public FavouritesAlertsOptions FavouritesAlerts { get; set; } = new();

    /// The mixer channels' levels when switched on, in decibels (-80 is silence).
    public SoundOptions Sound { get; set; } = new();

    public sealed class SoundOptions
    {
        public float DefaultVolumeMusic { get; set; } = -8;

        public float DefaultVolumeEffects { get; set; }

        public float DefaultVolumeUI { get; set; } = -4;

        public Baraholka.App.Sound.MixerSettings ToSettings() => new(DefaultVolumeMusic, DefaultVolumeEffects, DefaultVolumeUI);
    }

    public sealed class FavouritesAlertsOptions
    {
        /// Seconds between two alerts of one favourite.
        public double CooldownSeconds { get; set; } = 60;

        /// Lots remembered as announced, so none alerts twice.
        public int RememberedLots { get; set; } = 10_000;

        /// Alerts that come while the window is in the background also go to the desktop.
        public bool DesktopNotifications { get; set; } = true;

        /// Throws <see cref="ArgumentOutOfRangeException"/> naming the setting for a value the
        /// alerts cannot work with.
        public Baraholka.App.Favourites.FavouritesAlertSettings ToSettings() => new Baraholka.App.Favourites.FavouritesAlertSettings
        {
            CooldownSeconds = CooldownSeconds,
            RememberedLots = RememberedLots,
            DesktopNotifications = DesktopNotifications,
        }.Validated();
    }

    public sealed class GlobalSettingsOptions
    {
        public bool DevelopBuild { get; set; }

        public bool LocalServer { get; set; }

        public bool LocalIp { get; set; }

        public int LocalPort { get; set; }

        public Core.GlobalSettings ToSettings() => new(DevelopBuild, LocalServer, LocalIp, LocalPort);
    }
}
