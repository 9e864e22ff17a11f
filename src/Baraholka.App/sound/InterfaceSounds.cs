using Baraholka.Engine.Scene;

namespace Baraholka.App.Sound;

/// The short sounds of buttons, tabs, sliding windows and watch-list alerts, played on the interface channel so
/// the sound switch silences them. Nothing plays when the loop has no sound manager.
public static class InterfaceSounds
{
    public static void Click(GameLoop loop) => Play(loop, SoundLibrary.ClickAsset);

    public static void Tab(GameLoop loop) => Play(loop, SoundLibrary.TabAsset);

    public static void Whoosh(GameLoop loop) => Play(loop, SoundLibrary.WhooshAsset);

    /// A lot newly fits a favourite.
    public static void Alert(GameLoop loop) => Play(loop, SoundLibrary.AlertAsset);

    private static void Play(GameLoop loop, string asset)
    {
        // The manager is process-wide; one left by another loop (a finished test) is not ours.
        if (SoundManager.Instance is { IsDestroyed: false } manager && ReferenceEquals(manager.SceneObject.Loop, loop))
            manager.Find(SoundAssetType.UI, asset)?.Play();
    }
}
