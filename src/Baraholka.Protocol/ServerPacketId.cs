namespace Baraholka.Protocol;

/// <summary>Ids of the messages the companion server sends; each carries an int acknowledgement number before its payload.</summary>
public enum ServerPacketId
{
    /// <summary>string: JSON <see cref="RequestLoginData"/></summary>
    LoginRequest = 0,

    /// <summary>string: JSON <see cref="HideItem"/></summary>
    ListItemHideAuction = 1,

    /// <summary>string author; string text; int <see cref="AccountStatus"/></summary>
    MessageChat = 2,

    /// <summary>string: JSON <see cref="LocalAccount"/></summary>
    CompleteLogin = 3,

    /// <summary>string: JSON <see cref="ChatOnlineData"/></summary>
    CountUsers = 4,

    /// <summary>string: JSON <see cref="ProfileData"/>; bool: already rated by this account</summary>
    ProfileData = 5,
}
