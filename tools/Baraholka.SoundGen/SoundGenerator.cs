namespace Baraholka.SoundGen;

/// Synthesises every sound the app ships, from nothing but arithmetic: a calm ambient loop of
/// slow pad chords with a soft bass and sparse bells, and four short interface sounds (a
/// click, a tab tick, a window whoosh and a watch-list alert). The output is the same on every run.
public static class SoundGenerator
{
    public const string MusicFile = "music_ambient.wav";
    public const string ClickFile = "ui_click.wav";
    public const string TabFile = "ui_tab.wav";
    public const string WhooshFile = "ui_whoosh.wav";
    public const string AlertFile = "ui_alert.wav";

    public const int MusicRate = 22050;
    public const int InterfaceRate = 44100;

    /// Eight chords of four seconds.
    public const int MusicSeconds = 32;

    private const double ChordSeconds = 4;
    private const double CrossfadeSeconds = 1.2;

    // D minor, slowly: Dm9, Bbmaj7, Fmaj7, C6, Gm9, Bbmaj7, Am7, Asus4 (MIDI notes, bass first).
    private static readonly int[][] _chords =
    [
        [38, 62, 65, 69, 76],
        [34, 62, 65, 69, 70],
        [41, 64, 65, 69, 72],
        [36, 64, 67, 69, 72],
        [43, 62, 65, 69, 70],
        [34, 62, 65, 70, 74],
        [45, 64, 67, 69, 72],
        [45, 62, 64, 69, 76],
    ];

    // (second, MIDI note) of the bells: D minor pentatonic, a few per chord.
    private static readonly (double At, int Note)[] _bells =
    [
        (1.0, 81), (2.5, 77), (6.0, 74), (9.5, 76), (13.0, 81), (14.5, 84),
        (17.5, 79), (19.0, 77), (22.0, 74), (25.5, 72), (27.0, 76), (30.0, 69),
    ];

    /// The shipped files by name, in a fixed order.
    public static IReadOnlyList<(string Name, byte[] Bytes)> Generate() =>
    [
        (MusicFile, WavWriter.Mono16(Music(), MusicRate)),
        (ClickFile, WavWriter.Mono16(Click(), InterfaceRate)),
        (TabFile, WavWriter.Mono16(Tab(), InterfaceRate)),
        (WhooshFile, WavWriter.Mono16(Whoosh(), InterfaceRate)),
        (AlertFile, WavWriter.Mono16(Alert(), InterfaceRate)),
    ];

    /// The loop joins its end to its start without a seam: every partial's frequency is rounded
    /// to a whole number of cycles over the loop, and the chord crossfades and bell tails wrap
    /// round from the end to the beginning.
    public static float[] Music()
    {
        var length = MusicSeconds * MusicRate;
        var mix = new double[length];
        for (var c = 0; c < _chords.Length; c++)
        {
            var start = c * ChordSeconds;
            var notes = _chords[c];
            // Each chord sounds from half a crossfade before its slot to half after; sine and
            // cosine squared fades sum to one across the overlap, so the level never dips.
            var from = (int)Math.Floor((start - (CrossfadeSeconds / 2)) * MusicRate);
            var to = (int)Math.Ceiling((start + ChordSeconds + (CrossfadeSeconds / 2)) * MusicRate);
            for (var i = from; i < to; i++)
            {
                var t = i / (double)MusicRate;
                var envelope = ChordEnvelope(t - start);
                if (envelope <= 0)
                    continue;
                var index = Wrap(i, length);
                var loopTime = index / (double)MusicRate;
                double sample = 0;
                sample += 0.30 * Partial(Frequency(notes[0]), loopTime);
                sample += 0.10 * Partial(Frequency(notes[0]) * 2, loopTime);
                for (var n = 1; n < notes.Length; n++)
                {
                    var f = Frequency(notes[n]);
                    // Two voices a quarter hertz apart beat slowly, which makes the pad breathe.
                    sample += 0.09 * (Partial(f - 0.125, loopTime) + Partial(f + 0.125, loopTime));
                    sample += 0.025 * Partial(f * 2, loopTime);
                    sample += 0.012 * Partial(f * 3, loopTime);
                }

                mix[index] += envelope * sample;
            }
        }

        foreach (var (at, note) in _bells)
        {
            var f = Frequency(note);
            var first = (int)(at * MusicRate);
            var tail = (int)(3.5 * MusicRate);
            for (var k = 0; k < tail; k++)
            {
                var t = k / (double)MusicRate;
                var attack = Math.Min(1, t / 0.01);
                var envelope = attack * Math.Exp(-t / 0.9);
                var index = Wrap(first + k, length);
                var loopTime = index / (double)MusicRate;
                mix[index] += 0.16 * envelope * (Partial(f, loopTime) + (0.3 * Partial(f * 2.0, loopTime) * Math.Exp(-t / 0.3)));
            }
        }

        return Normalise(mix, 0.5);
    }

    /// A short bright click: a 2.2 kHz tone and a touch of noise, gone in 40 ms.
    public static float[] Click()
    {
        var length = (int)(0.04 * InterfaceRate);
        var samples = new double[length];
        var noise = new Noise(0x5EED);
        for (var i = 0; i < length; i++)
        {
            var t = i / (double)InterfaceRate;
            var attack = Math.Min(1, t / 0.0008);
            var envelope = attack * Math.Exp(-t / 0.008);
            samples[i] = envelope * ((0.8 * Math.Sin(2 * Math.PI * 2200 * t)) + (0.25 * noise.Next()));
        }

        return Normalise(samples, 0.6);
    }

    /// A softer, higher tick for tabs, two tones a fifth apart, 30 ms.
    public static float[] Tab()
    {
        var length = (int)(0.03 * InterfaceRate);
        var samples = new double[length];
        for (var i = 0; i < length; i++)
        {
            var t = i / (double)InterfaceRate;
            var attack = Math.Min(1, t / 0.0005);
            var envelope = attack * Math.Exp(-t / 0.006);
            samples[i] = envelope * (Math.Sin(2 * Math.PI * 3200 * t) + (0.4 * Math.Sin(2 * Math.PI * 4800 * t)));
        }

        return Normalise(samples, 0.45);
    }

    /// Air moving past: noise through a low-pass filter whose corner sweeps up and back down,
    /// under a rise-and-fall envelope, 350 ms.
    public static float[] Whoosh()
    {
        var length = (int)(0.35 * InterfaceRate);
        var samples = new double[length];
        var noise = new Noise(0xA1F);
        double low = 0, band = 0;
        for (var i = 0; i < length; i++)
        {
            var progress = i / (double)length;
            var envelope = Math.Pow(Math.Sin(Math.PI * progress), 2);
            var corner = 300 + (2200 * Math.Sin(Math.PI * progress));
            var a = 1 - Math.Exp(-2 * Math.PI * corner / InterfaceRate);
            low += a * (noise.Next() - low);
            band += a * (low - band);
            samples[i] = envelope * band;
        }

        return Normalise(samples, 0.5);
    }

    /// A soft two-note chime rising a fourth (E6 then A6), bell-like partials dying away, 450 ms:
    /// noticeable from across the room, yet calm enough to hear many times an evening.
    public static float[] Alert()
    {
        var length = (int)(0.45 * InterfaceRate);
        var samples = new double[length];
        (double At, double Frequency)[] notes = [(0, 1318.5), (0.12, 1760)];
        for (var i = 0; i < length; i++)
        {
            var t = i / (double)InterfaceRate;
            double sample = 0;
            foreach (var (at, f) in notes)
            {
                var since = t - at;
                if (since < 0)
                    continue;
                var attack = Math.Min(1, since / 0.004);
                var envelope = attack * Math.Exp(-since / 0.11);
                // A slightly sharp third partial, as a small bell has, fading faster than the fundamental.
                sample += envelope * (Math.Sin(2 * Math.PI * f * since) + (0.25 * Math.Sin(2 * Math.PI * f * 2.76 * since) * Math.Exp(-since / 0.04)));
            }

            // The tail is brought to zero over the last 20 ms so the clip ends without a click.
            var left = (length - i) / (double)InterfaceRate;
            samples[i] = sample * Math.Min(1, left / 0.02);
        }

        return Normalise(samples, 0.5);
    }

    private static double ChordEnvelope(double sinceStart)
    {
        var half = CrossfadeSeconds / 2;
        if (sinceStart < -half || sinceStart > ChordSeconds + half)
            return 0;
        if (sinceStart < half)
            return Math.Pow(Math.Sin(Math.PI / 2 * (sinceStart + half) / CrossfadeSeconds), 2);
        if (sinceStart > ChordSeconds - half)
            return Math.Pow(Math.Cos(Math.PI / 2 * (sinceStart - (ChordSeconds - half)) / CrossfadeSeconds), 2);
        return 1;
    }

    // Rounded to a whole number of cycles over the loop, so the loop point has no phase jump.
    private static double Frequency(int midiNote)
    {
        var exact = 440 * Math.Pow(2, (midiNote - 69) / 12.0);
        return Math.Round(exact * MusicSeconds) / MusicSeconds;
    }

    // Every frequency reaching here is a whole number of cycles over the loop (see Frequency).
    private static double Partial(double frequency, double t) => Math.Sin(2 * Math.PI * frequency * t);

    private static int Wrap(int index, int length) => ((index % length) + length) % length;

    private static float[] Normalise(double[] samples, double peak)
    {
        var max = 0.0;
        foreach (var s in samples)
            max = Math.Max(max, Math.Abs(s));
        var scale = max > 0 ? peak / max : 0;
        var result = new float[samples.Length];
        for (var i = 0; i < samples.Length; i++)
            result[i] = (float)(samples[i] * scale);
        return result;
    }

    /// A small fixed generator so the noise, and so the files, are the same on every machine.
    private sealed class Noise(uint seed)
    {
        private uint _state = seed;

        public double Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state / (double)uint.MaxValue * 2) - 1;
        }
    }
}
