namespace Baraholka.App.UI;

/// A window that Escape closes when it is the one opened last: the sliding windows and the
/// windows shown over them (the favourite editor over the item picker). One key press closes one
/// window, the topmost.
internal interface IEscapeClosable
{
    bool IsOpen { get; }

    /// From <see cref="WindowOpenOrder"/> at the window's last opening.
    long OpenOrder { get; }

    void CloseWindow();
}
