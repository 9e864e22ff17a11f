using Baraholka.Engine.Scene;

namespace Baraholka.App.UI;

/// The main window's pages, one empty container each, for the feature views to fill. Put a view's
/// objects under its page (e.g. <c>new SceneObject("LotList", scene.Pages.Auction)</c>); the page
/// is stretched over the area under the header and above the tab bar. Only the page of the selected
/// tab is active, so views that subscribe when enabled hear nothing while their page is hidden.
/// While a page holds nothing but its placeholder sentence, that sentence is shown.
public sealed class MainWindowPages
{
    internal MainWindowPages(SceneObject auction, SceneObject guide, SceneObject favourites, SceneObject editAuction, SceneObject profiles, SceneObject chat, SceneObject settings)
    {
        Auction = auction;
        Guide = guide;
        Favourites = favourites;
        EditAuction = editAuction;
        Profiles = profiles;
        Chat = chat;
        Settings = settings;
        All = [auction, guide, favourites, editAuction, profiles, chat, settings];
    }

    /// Page numbers, in tab order; a tab's page id is its number here.
    public const int AuctionPage = 0;
    public const int GuidePage = 1;
    public const int FavouritesPage = 2;
    public const int EditAuctionPage = 3;
    public const int ProfilesPage = 4;
    public const int ChatPage = 5;
    public const int SettingsPage = 6;

    /// The auction: item list and lots.
    public SceneObject Auction { get; }

    /// The guide: category trees, item grid and details.
    public SceneObject Guide { get; }

    /// The watch list.
    public SceneObject Favourites { get; }

    /// The hidden-items editor; its tab is shown only in developer builds.
    public SceneObject EditAuction { get; }

    /// Player profiles and statistics.
    public SceneObject Profiles { get; }

    /// Chat and the linked game account.
    public SceneObject Chat { get; }

    /// Music and sound switches and the outside links.
    public SceneObject Settings { get; }

    /// Every page, indexed by page number.
    public IReadOnlyList<SceneObject> All { get; }
}
