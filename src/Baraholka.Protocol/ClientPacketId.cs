namespace Baraholka.Protocol;

/// Ids of the messages a client sends to the companion server.
public enum ClientPacketId
{
    /// string key
    Login = 0,

    /// no payload
    GetListHideItems = 1,

    /// int <see cref="TypeEditHideAuction"/>; string item id
    UpdateStateItemAuction = 2,

    /// string authorization code
    AccountConnect = 3,

    /// string author; string message text
    SendMessageChat = 4,

    /// no payload
    GetCountOnline = 5,

    /// string account login; string profile user name
    GetProfileData = 6,

    /// string account login; string profile user name; int rating
    SendRatingProfile = 7,

    /// int acknowledgement number copied from the server message acknowledged
    RequestPacket = 8,

    /// string: JSON <see cref="DealSubscription"/>, replacing the connection's earlier one
    SubscribeDeals = 9,

    /// string resume ticket from an earlier account answer: binds that account again on a new
    /// connection (answered with message 3; a guest record when the ticket names nothing)
    ResumeAccount = 10,

    /// string: JSON <see cref="MedianRequest"/> (answered with message 7)
    GetMedians = 11,
}
