namespace Baraholka.Engine.Audio;

/// The sound device as the engine sees it: clips loaded from files, one playback channel per
/// audio source, and the mixer whose groups the sources play through. The window host gives the
/// real device (or a silent one when the machine has no sound card); tests use
/// <see cref="MemoryAudio"/>, which records what plays.
public interface IAudio
{
    /// False when nothing is heard whatever plays (no sound card, or the test device).
    bool IsAudible { get; }

    /// The mixer every channel's output goes through.
    AudioMixer Mixer { get; }

    /// Loads a WAV (or another format the device reads) from <paramref name="path"/>. Throws
    /// <see cref="IOException"/> or <see cref="InvalidDataException"/> when the file is missing
    /// or cannot be decoded.
    IAudioClip LoadClip(string path, AudioClipLoading loading);

    /// A new channel for one source; <paramref name="name"/> is for records and logs only.
    IAudioChannel CreateChannel(string name);
}
