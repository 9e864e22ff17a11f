namespace Baraholka.Protocol;

/// Outcome of a key login.
public enum TypeRequestLogin
{
    Complete = 0,
    Fail = 1,
}
