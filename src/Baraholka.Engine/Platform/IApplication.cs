namespace Baraholka.Engine.Platform;

/// The running application as the window sees it: quitting, and the pause and focus changes
/// that the loop forwards to components.
public interface IApplication
{
    /// Asks the loop to stop after the current frame.
    void Quit(int exitCode = 0);

    bool IsQuitRequested { get; }

    int ExitCode { get; }

    /// Asks the host to bring the window forward; does nothing where there is no window.
    void FocusWindow();
}
