namespace Baraholka.Protocol;

/// Whether a game account is linked.
public enum AccountType
{
    NotLogin = 0,
    LoginAccount = 1,
    BanAccount = 2,
}
