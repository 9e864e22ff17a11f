namespace Baraholka.App.Platform;

/// Links handed to the app: the browser's redirect after the game account's authorization page,
/// and links the operating system gives a second instance, which passes them on to this one.
public interface ILinkSource
{
    /// A link arrived. Raised on whatever thread received it; the listener carries it to the
    /// main thread itself.
    event Action<string>? OnLink;

    /// The link the app was started with, or null.
    string? StartLink { get; }

    /// Prepares to receive the link of a new login attempt and returns the redirect address
    /// the authorization page sends the browser back to. A listener of an earlier attempt that
    /// has not answered yet is closed.
    string BeginAttempt();
}
