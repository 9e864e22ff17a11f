namespace Baraholka.Protocol;

/// <summary>Ids of the messages a client sends to the companion server.</summary>
public enum ClientPacketId
{
    /// <summary>string key</summary>
    Login = 0,

    /// <summary>no payload</summary>
    GetListHideItems = 1,

    /// <summary>int <see cref="TypeEditHideAuction"/>; string item id</summary>
    UpdateStateItemAuction = 2,

    /// <summary>string authorization code</summary>
    AccountConnect = 3,

    /// <summary>string author; string message text</summary>
    SendMessageChat = 4,

    /// <summary>no payload</summary>
    GetCountOnline = 5,

    /// <summary>string account login; string profile user name</summary>
    GetProfileData = 6,

    /// <summary>string account login; string profile user name; int rating</summary>
    SendRatingProfile = 7,

    /// <summary>int acknowledgement number copied from the server message acknowledged</summary>
    RequestPacket = 8,
}
