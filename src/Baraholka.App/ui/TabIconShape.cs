namespace Baraholka.App.UI;

/// The drawn pictures of the main tabs, and of the small controls in list cells.
public enum TabIconShape
{
    Auction,
    Guide,
    Favourites,
    EditAuction,
    Profiles,
    Chat,
    Settings,

    /// An open eye: the favourites cell's watched switch.
    Watched,

    /// A cross: a cell's delete control.
    Delete,
}
