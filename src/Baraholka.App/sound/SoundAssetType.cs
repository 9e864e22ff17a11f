namespace Baraholka.App.Sound;

/// The mixer channel a sound belongs to; it also decides how the sound is played.
public enum SoundAssetType
{
    Music = 0,
    Effects = 1,
    UI = 2,
}
