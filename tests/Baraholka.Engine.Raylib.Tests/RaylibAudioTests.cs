/*
 * Plays sound through the real raylib device into a private PulseAudio sink and checks what comes
 * out, and that unusable files are refused. Each test starts the sink first and opens the audio
 * device second, so that the device connects to that server; the using declarations then close
 * them in reverse order. Measure turns a stretch of the sink's monitor into one loudness figure,
 * which the playback test compares before and after muting.
 */
using Baraholka.Engine.Audio;
using Baraholka.Engine.Platform;
using Xunit.Abstractions;

namespace Baraholka.Engine.Raylib.Tests;

/// <summary>
/// Keeps these tests from overlapping other collections; PulseNullSink also changes an environment
/// variable of the whole process.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SoundDeviceCollection
{
    public const string Name = "Sound device";
}

/// The real sound device on a PulseAudio null sink: raylib keeps one device per process, so
/// these run alone.
[Collection(SoundDeviceCollection.Name)]
public sealed class RaylibAudioTests(ITestOutputHelper output)
{
    private const int Rate = 22050;

    private static readonly string _music = Path.Combine(AppContext.BaseDirectory, "assets", "sound", "music_ambient.wav");

    [PulseAudioFact]
    public void Streamed_music_reaches_the_sink_and_the_music_channel_switched_off_silences_it()
    {
        using var sink = PulseNullSink.Start();
        var log = new MemoryLog();
        using var audio = RaylibAudio.TryOpen(log);
        Assert.NotNull(audio);
        var group = audio.Mixer.AddGroup("Music", "VolumeMusic", 0);
        var clip = audio.LoadClip(_music, AudioClipLoading.Streamed);
        Assert.InRange(clip.Length, 31.9f, 32.1f);
        using var channel = audio.CreateChannel("music");
        channel.Group = group;
        channel.Loop = true;

        channel.Play(clip);
        var playing = Measure(sink, seconds: 3);
        // The name matches the one given to AddGroup, which ties this value to the group's volume.
        audio.Mixer.SetFloat("VolumeMusic", Decibels.Silence);
        var muted = Measure(sink, seconds: 1.5);

        output.WriteLine($"monitor RMS playing {playing:F4}, muted {muted:F5}");
        // Still playing after the mute: the silence must come from the mixer, not from a channel
        // that stopped.
        Assert.True(channel.IsPlaying);
        Assert.True(playing > 0.02, $"the sink heard RMS {playing:F4}");
        Assert.True(muted < 0.002, $"the muted channel still sounds at RMS {muted:F5}");
    }

    [PulseAudioFact]
    public void A_missing_or_broken_file_is_refused_with_a_clear_error()
    {
        using var sink = PulseNullSink.Start();
        using var audio = RaylibAudio.TryOpen(new MemoryLog());
        Assert.NotNull(audio);
        var broken = Path.Combine(Path.GetTempPath(), $"baraholka-broken-{Guid.NewGuid():N}.wav");
        // Starts with the RIFF tag but holds no valid wave data, so checking the first four bytes
        // is not enough to refuse it.
        File.WriteAllBytes(broken, "RIFF-not-really"u8.ToArray());
        try
        {
            Assert.Throws<FileNotFoundException>(() => audio.LoadClip(broken + ".missing", AudioClipLoading.Decoded));
            Assert.Throws<InvalidDataException>(() => audio.LoadClip(broken, AudioClipLoading.Decoded));
            Assert.Throws<InvalidDataException>(() => audio.LoadClip(broken, AudioClipLoading.Streamed));
        }
        finally
        {
            File.Delete(broken);
        }
    }

    // Records the monitor for a while and returns the RMS of the second half, past any start-up
    // latency of the recorder.
    private static double Measure(PulseNullSink sink, double seconds)
    {
        using var recorder = sink.Record(Rate);
        using var buffer = new MemoryStream();
        // Copying starts before the sleep, because a full pipe would stall the recorder.
        var copy = recorder.StandardOutput.BaseStream.CopyToAsync(buffer);
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        // Killing the recorder closes its output, which lets the copy finish.
        recorder.Kill();
        recorder.WaitForExit(5000);
        copy.Wait(TimeSpan.FromSeconds(5));
        var bytes = buffer.ToArray();
        // Two bytes per sample; an odd byte left by the kill is ignored.
        var samples = bytes.Length / 2;
        if (samples == 0)
            return 0;
        double sum = 0;
        // Three seconds at 22050 Hz are about 66150 samples, of which roughly the last 33075
        // count.
        var from = samples / 2;
        for (var i = from; i < samples; i++)
        {
            // Scales to the range from -1 to just under 1, so 16384 becomes 0.5.
            var v = BitConverter.ToInt16(bytes, i * 2) / 32768.0;
            sum += v * v;
        }

        return Math.Sqrt(sum / (samples - from));
    }
}
