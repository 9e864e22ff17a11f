using Baraholka.Engine.Scene;

namespace Baraholka.App.UI;

/// The short sounds of buttons, tabs, sliding windows and watch-list alerts, played on the interface channel so
/// the sound switch silences them. The widgets name the sound; whoever plays sounds for the app
/// (the sound manager) says so through <see cref="Use"/>. Nothing plays when no player serves the loop.
public static class InterfaceSounds
{
    // Process-wide, as the one sound manager is; a player left by another loop (a finished test)
    // says it does not serve this one.
    private static IInterfaceSoundPlayer? _player;

    /// Names the player of the interface sounds, or none.
    public static void Use(IInterfaceSoundPlayer? player) => _player = player;

    public static void Click(GameLoop loop) => Play(loop, InterfaceSound.Click);

    public static void Tab(GameLoop loop) => Play(loop, InterfaceSound.Tab);

    public static void Whoosh(GameLoop loop) => Play(loop, InterfaceSound.Whoosh);

    /// A lot newly fits a favourite.
    public static void Alert(GameLoop loop) => Play(loop, InterfaceSound.Alert);

    private static void Play(GameLoop loop, InterfaceSound sound)
    {
        if (_player is { } player && player.Serves(loop))
            player.Play(sound);
    }
}
