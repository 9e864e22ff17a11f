using Baraholka.Engine.Audio;
using Raylib_cs;

namespace Baraholka.Engine.Raylib;

/// A clip on raylib's device: a decoded sound, or a music stream read from its file as it plays.
internal sealed class RaylibAudioClip : IAudioClip
{
    // Music is a struct that raylib reads by value on every refill: kept in a field so the loop
    // flag set on it here is the one the refills see.
    internal Music _music;
    internal Sound _sound;

    public RaylibAudioClip(string name, AudioClipLoading loading, float length)
    {
        Name = name;
        Loading = loading;
        Length = length;
    }

    public string Name { get; }

    public AudioClipLoading Loading { get; }

    public float Length { get; }

    public bool IsStreamed => Loading == AudioClipLoading.Streamed;
}
