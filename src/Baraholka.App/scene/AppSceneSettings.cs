using Baraholka.App.Auction;
using Baraholka.App.Core;
using Baraholka.App.Core.RemoteConfig;
using Baraholka.App.Favourites;
using Baraholka.App.Platform;
using Baraholka.App.Sound;
using Baraholka.Engine.Platform;

namespace Baraholka.App.Scene;

/// Everything the screen builder hands to the scene's controllers: the services chosen at
/// start-up and the values that are settings of the scene.
public sealed record AppSceneSettings
{
    public required IRemoteConfigService RemoteConfig { get; init; }

    public required IKeyValueStore Store { get; init; }

    public required IBrowser Browser { get; init; }

    /// Shows a folder in the file manager (an export's); null: paths are shown as text only.
    public IFolderOpener? Folders { get; init; }

    /// Links handed to the app (the authorization page's redirect, a second instance's link);
    /// null: a loopback listener of the scene's own.
    public ILinkSource? Links { get; init; }

    /// The game publisher's authorization page; empty: the game account cannot be linked.
    public string OAuthAuthorize { get; init; } = string.Empty;

    /// How long an account link attempt waits for the account before it is given up.
    public TimeSpan AccountLinkTimeout { get; init; } = Server.AccountController.DefaultLinkTimeout;

    /// Chat lines kept; older ones are dropped.
    public int ChatMaxLines { get; init; } = 300;

    /// Null: analytics written to the log.
    public IAnalytics? Analytics { get; init; }

    public GlobalSettings GlobalSettings { get; init; } = new();

    /// Whether the companion server link speaks TLS and whom it trusts.
    public Server.ServerTlsSettings ServerTls { get; init; } = Server.ServerTlsSettings.Off;

    /// How the server link is tried again after it was lost.
    public Server.ReconnectSettings Reconnect { get; init; } = new();

    /// The app's own version number, compared with the one the configuration announces.
    public int CurrentVersion { get; init; } = 1;

    public string UrlUpdate { get; init; } = "https://github.com/baraholka-app/baraholka/releases";

    /// The outside pages of the settings' link buttons; empty: the button logs and opens nothing.
    public string UrlDonation { get; init; } = string.Empty;

    public string UrlVK { get; init; } = string.Empty;

    public string UrlDiscord { get; init; } = string.Empty;

    /// The game's public web API (its origin; the auction views add "/RU/auction/…"); null when
    /// none is set and the app is not in local mode.
    public Uri? GameApi { get; init; }

    /// The game region a run starts in; null or empty: the one last chosen, else RU.
    public string? Region { get; init; }

    /// The language a run starts in; null or empty: the one last chosen, else Russian.
    public string? Language { get; init; }

    /// The culture of the profiles' figures (decimal separators); null: the device's.
    public IFormatProvider? ProfilesCulture { get; init; }

    /// Seconds start-up waits for the configuration or the server before it gives up.
    public double StartupTimeLimitSeconds { get; init; } = 15;

    /// Folder of the catalogue packs ("ru.pack", "global.pack") and their tables ("data/"); null:
    /// beside the executable.
    public string? CatalogueFolder { get; init; }

    /// Most history pages the price figures read for one item (pages of a hundred sales).
    public int InsightMaxPages { get; init; } = AuctionManager.InsightMaxPages;

    /// Longest HTTP reply the views read, in bytes.
    public int MaxReplyBytes { get; init; } = Baraholka.App.Platform.HttpReplies.DefaultMaxBytes;

    /// The user's data folder, where exports are written; null: nothing is exported.
    public string? DataFolder { get; init; }

    /// Folder of the shipped sounds; null: assets/sound beside the executable.
    public string? SoundFolder { get; init; }

    /// The mixer channels' levels when switched on.
    public MixerSettings MixerLevels { get; init; } = new();

    /// A catalogue pack to load instead of the shipped one (the tables still come from
    /// <see cref="CatalogueFolder"/>).
    public string? CataloguePack { get; init; }

    /// Where watch-list alerts go when the window is in the background; null: nowhere (runs
    /// without a desktop, tests).
    public IDesktopNotifications? Notifications { get; init; }

    /// The watch-list alerts' cool-down, memory and desktop switch.
    public FavouritesAlertSettings FavouritesAlerts { get; init; } = new();
}
