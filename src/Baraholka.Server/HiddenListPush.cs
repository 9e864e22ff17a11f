namespace Baraholka.Server;

/// <summary>Who receives the hidden list again after an administrator changes it.</summary>
public enum HiddenListPush
{
    /// <summary>
    /// Nobody: the editing client has already changed its own copy, and a client that appends each
    /// list it receives would otherwise hold every id twice.
    /// </summary>
    None = 0,

    /// <summary>The connection that made the change.</summary>
    Editor = 1,

    /// <summary>Every logged-in connection.</summary>
    AllLoggedIn = 2,
}
