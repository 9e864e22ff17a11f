/*
 * Checks WAV parsing, decibel conversion and the life of a playing source. The parsing tests share
 * one builder, which assembles a small RIFF file in memory and can change its declared bit depth
 * or chunk order; other faults come from cutting the finished bytes short. The source test steps a
 * headless host and reads the plays, sounding sources and channels it recorded.
 */
using System.Buffers.Binary;
using Baraholka.Engine.Audio;
using Baraholka.Engine.Hosting;
using Baraholka.Engine.Scene;

namespace Baraholka.Engine.Tests.Audio;

public sealed class AudioDeviceTests
{
    [Theory]
    [InlineData("not riff", "not a RIFF/WAVE file")]
    [InlineData("8-bit", "only 16-bit PCM")]
    [InlineData("data first", "data chunk comes before the format chunk")]
    [InlineData("chunk past end", "runs past the end")]
    [InlineData("no data", "no data chunk")]
    public void A_wav_that_is_not_16_bit_pcm_is_refused_with_the_reason(string fault, string reason)
    {
        // The cuts rely on the layout: 12 bytes of RIFF header and 24 of format chunk make 36, so
        // keeping 36 drops the whole data chunk. Losing the last 2 bytes leaves a chunk that
        // declares 8000 bytes with 7998 behind it.
        var bytes = fault switch
        {
            "not riff" => "OggS and then some"u8.ToArray(),
            "8-bit" => Wav(bits: 8),
            "data first" => Wav(dataFirst: true),
            "chunk past end" => Wav()[..^2],
            _ => Wav()[..36],
        };

        var error = Assert.Throws<InvalidDataException>(() => WavFile.Parse(bytes, "clip.wav"));
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
        Assert.StartsWith("clip.wav", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_good_wav_gives_its_length_and_level()
    {
        var wav = WavFile.Parse(Wav());

        Assert.Equal(8000, wav.SampleRate);
        Assert.Equal(0.5f, wav.Length);
        Assert.Equal(0.5, wav.Rms(), 3);
    }

    /// <summary>
    /// A gain is 10 to the power of level / 20, so -6 gives 0.501. NaN must come out as silence
    /// instead of passing through.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6f, 0.501f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Levels_in_decibels_become_gains_with_minus_eighty_as_silence(float level, float gain) =>
        Assert.Equal(gain, Decibels.ToGain(level), 3);

    [Fact]
    public void A_source_stops_when_disabled_and_frees_its_channel_when_destroyed()
    {
        var host = new HeadlessHost();
        var holder = new SceneObject("Music", host.Root);
        var source = holder.AddComponent<AudioSource>(s =>
        {
            s.Clip = MemoryAudio.Clip("loop", 2);
            s.Looping = true;
            s.PlayOnEnabled = true;
        });
        host.StepSeconds(5);
        Assert.True(source.IsPlaying);
        // Five seconds into a looping clip of two, playback has wrapped twice and stands near 1.
        Assert.InRange(source.PlaybackTime, 0.9f, 1.1f);

        holder.SetActive(false);
        Assert.Empty(host.Audio.Sounding);
        holder.SetActive(true);
        // PlayOnEnabled starts a second play on return, so the count goes from 1 to 2.
        Assert.Equal(2, host.Audio.Plays.Count);

        host.Loop.Destroy(holder);
        Assert.Empty(host.Audio.Channels);
    }

    // Half a second of a full-scale square wave at 8 kHz, mono; RMS 0.5 at amplitude 0.5.
    private static byte[] Wav(int bits = 16, bool dataFirst = false)
    {
        const int frames = 4000;
        var fmt = new byte[24];
        "fmt "u8.CopyTo(fmt);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(4), 16);
        BinaryPrimitives.WriteInt16LittleEndian(fmt.AsSpan(8), 1);
        BinaryPrimitives.WriteInt16LittleEndian(fmt.AsSpan(10), 1);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(12), 8000);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(16), 16000);
        BinaryPrimitives.WriteInt16LittleEndian(fmt.AsSpan(20), 2);
        BinaryPrimitives.WriteInt16LittleEndian(fmt.AsSpan(22), (short)bits);
        var data = new byte[8 + (frames * 2)];
        "data"u8.CopyTo(data);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(4), frames * 2);
        for (var i = 0; i < frames; i++)
            BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(8 + (i * 2)), (short)(i % 2 == 0 ? 16384 : -16384));
        var body = dataFirst ? data.Concat(fmt) : fmt.Concat(data);
        // The RIFF size leaves out its own tag and length field: 4 for WAVE, 24 and 8008 for the
        // chunks, 8036 in all, in either chunk order.
        return [.. "RIFF"u8.ToArray(), .. BitConverter.GetBytes(4 + fmt.Length + data.Length), .. "WAVE"u8.ToArray(), .. body];
    }
}
