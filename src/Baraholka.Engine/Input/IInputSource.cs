namespace Baraholka.Engine.Input;

/// Where input comes from: the window (Raylib) or a script (the headless host).
public interface IInputSource
{
    /// Writes what happened since the previous call into <paramref name="state"/>; the loop has
    /// already called <see cref="InputState.BeginFrame"/>.
    void Poll(InputState state);

    /// Whether something happened that the next poll would hand over; a resting host asks this
    /// to wake for input at once.
    bool HasPending { get; }
}
