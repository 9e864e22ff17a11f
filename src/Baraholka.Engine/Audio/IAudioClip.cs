namespace Baraholka.Engine.Audio;

/// A sound the device can play.
public interface IAudioClip
{
    /// The file name without its extension.
    string Name { get; }

    /// Length in seconds.
    float Length { get; }

    AudioClipLoading Loading { get; }
}
