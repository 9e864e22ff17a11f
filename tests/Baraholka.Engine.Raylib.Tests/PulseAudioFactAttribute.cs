namespace Baraholka.Engine.Raylib.Tests;

/// A test that plays into a PulseAudio null sink. Skipped where PulseAudio's tools are not
/// installed (they are not by default, and CI does not need them).
public sealed class PulseAudioFactAttribute : FactAttribute
{
    public PulseAudioFactAttribute()
    {
        if (PulseNullSink.FindTool("pactl") is null || PulseNullSink.FindTool("pulseaudio") is null || PulseNullSink.FindTool("parec") is null)
            Skip = "PulseAudio (pulseaudio, pactl, parec) is not installed";
    }
}
