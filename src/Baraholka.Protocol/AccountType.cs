namespace Baraholka.Protocol;

/// <summary>Whether a game account is linked.</summary>
public enum AccountType
{
    NotLogin = 0,
    LoginAccount = 1,
    BanAccount = 2,
}
