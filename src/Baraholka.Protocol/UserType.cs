namespace Baraholka.Protocol;

/// <summary>Who a connection is logged in as.</summary>
public enum UserType
{
    NotLogin = 0,
    Guest = 1,
    Admin = 2,
}
