namespace Baraholka.Protocol;

/// <summary>Standing of a linked account; picks the colour of its name in the chat.</summary>
public enum AccountStatus
{
    Newbie = 0,
    Veteran = 1,
}
