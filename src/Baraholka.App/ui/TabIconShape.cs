namespace Baraholka.App.UI;

/// The drawn pictures of the main tabs.
public enum TabIconShape
{
    Auction,
    Guide,
    Favourites,
    EditAuction,
    Profiles,
    Chat,
    Settings,
}
