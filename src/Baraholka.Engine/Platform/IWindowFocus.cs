namespace Baraholka.Engine.Platform;

/// The host's window as the app may steer it: brought forward when something outside it (a
/// desktop notification) asks for the user's attention.
public interface IWindowFocus
{
    /// Restores the window if it is minimised and asks the desktop to give it the focus. The
    /// desktop may refuse (focus-stealing rules); the loop learns the outcome from the window's
    /// focus change as usual. Called on the loop's thread.
    void FocusWindow();
}
