namespace Baraholka.Server;

/// Who receives the hidden list again after an administrator changes it.
public enum HiddenListPush
{
    /// Nobody: the editing client has already changed its own copy, and a client that appends each
    /// list it receives would otherwise hold every id twice.
    None = 0,

    /// The connection that made the change.
    Editor = 1,

    /// Every logged-in connection.
    AllLoggedIn = 2,
}
