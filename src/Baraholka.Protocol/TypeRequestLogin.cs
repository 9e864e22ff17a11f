namespace Baraholka.Protocol;

/// <summary>Outcome of a key login.</summary>
public enum TypeRequestLogin
{
    Complete = 0,
    Fail = 1,
}
