namespace Baraholka.Engine.Audio;

/// One start recorded by <see cref="MemoryAudio"/>: which channel, which clip, whether over the
/// main clip, the channel's volume and the mixer level of its group at that moment.
public sealed record MemoryAudioPlay(string Channel, string Clip, bool OneShot, float Volume, string? Group, float GroupLevel, double At);
