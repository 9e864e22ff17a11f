namespace Baraholka.Protocol;

/// Standing of a linked account; picks the colour of its name in the chat.
public enum AccountStatus
{
    Newbie = 0,
    Veteran = 1,
}
