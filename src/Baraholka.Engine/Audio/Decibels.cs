namespace Baraholka.Engine.Audio;

/// The mixer's level scale: 0 dB is full level, -80 dB and below is silence.
public static class Decibels
{
    public const float Silence = -80f;
    public const float Max = 20f;

    /// The linear gain of a level; exactly 0 at <see cref="Silence"/> and below.
    public static float ToGain(float decibels)
    {
        if (float.IsNaN(decibels) || decibels <= Silence)
            return 0f;
        return MathF.Pow(10f, Math.Min(decibels, Max) / 20f);
    }
}
