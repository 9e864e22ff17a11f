namespace Baraholka.Protocol;

/// Who a connection is logged in as.
public enum UserType
{
    NotLogin = 0,
    Guest = 1,
    Admin = 2,
}
