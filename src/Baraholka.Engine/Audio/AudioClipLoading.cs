namespace Baraholka.Engine.Audio;

/// How a clip is held: short interface sounds are decoded whole (they start at once and may
/// overlap), long music is streamed from its file in small buffers so it never sits decoded in
/// memory.
public enum AudioClipLoading
{
    Decoded = 0,
    Streamed = 1,
}
