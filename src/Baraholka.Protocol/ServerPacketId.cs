namespace Baraholka.Protocol;

/// Ids of the messages the companion server sends; each carries an int acknowledgement number before its payload.
public enum ServerPacketId
{
    /// string: JSON <see cref="RequestLoginData"/>
    LoginRequest = 0,

    /// string: JSON <see cref="HideItem"/>
    ListItemHideAuction = 1,

    /// string author; string text; int <see cref="AccountStatus"/>
    MessageChat = 2,

    /// string: JSON <see cref="LocalAccount"/>
    CompleteLogin = 3,

    /// string: JSON <see cref="ChatOnlineData"/>
    CountUsers = 4,

    /// string: JSON <see cref="ProfileData"/>; bool: already rated by this account
    ProfileData = 5,

    /// string: JSON <see cref="DealsUpdate"/>
    Deals = 6,

    /// string: JSON <see cref="MedianAnswer"/>
    Medians = 7,
}
