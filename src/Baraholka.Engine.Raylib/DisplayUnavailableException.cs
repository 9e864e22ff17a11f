namespace Baraholka.Engine.Raylib;

/// No screen to open a window on. Raised before raylib is touched, because raylib kills the
/// process outright when it finds no display.
public sealed class DisplayUnavailableException : Exception
{
    public DisplayUnavailableException(string message)
        : base(message)
    {
    }
}
