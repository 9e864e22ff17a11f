/*
 * Guards the sound files kept in the repository. One test compares them byte for byte with what
 * SoundGenerator makes now, so changing the generator means regenerating the assets. The others
 * read the files from disk and check length, loudness, size and the seam of the music loop.
 */
using Baraholka.Engine.Audio;
using Baraholka.SoundGen;

namespace Baraholka.Tools.Tests.SoundGen;

public sealed class ShippedSoundTests
{
    private static readonly string _folder = Path.Combine(GeneratedCatalogue.RepositoryRoot(), "src", "Baraholka.App", "assets", "sound");

    [Fact]
    public void Shipped_sounds_are_exactly_what_the_generator_makes()
    {
        var generated = SoundGenerator.Generate().ToDictionary(f => f.Name, f => f.Bytes, StringComparer.Ordinal);
        var shipped = GeneratedCatalogue.Files(_folder);

        // Files returns its keys in ordinal order, so the generated names are sorted likewise.
        // Equal names also make the lookup below sure to succeed.
        Assert.Equal(generated.Keys.Order(StringComparer.Ordinal), shipped.Keys);
        foreach (var (name, bytes) in generated)
            Assert.True(bytes.AsSpan().SequenceEqual(shipped[name]), $"{name} differs from the generator's output; rerun tools/Baraholka.SoundGen");
    }

    [Theory]
    [InlineData(SoundGenerator.MusicFile, 30, 60)]
    [InlineData(SoundGenerator.ClickFile, 0.01, 0.2)]
    [InlineData(SoundGenerator.TabFile, 0.01, 0.2)]
    [InlineData(SoundGenerator.WhooshFile, 0.1, 1)]
    [InlineData(SoundGenerator.AlertFile, 0.1, 1)]
    public void Every_shipped_clip_decodes_and_is_not_silence(string file, double minSeconds, double maxSeconds)
    {
        var path = Path.Combine(_folder, file);
        var wav = WavFile.Read(path);

        Assert.Contains(wav.SampleRate, new[] { 22050, 44100 });
        // The limits are in seconds.
        Assert.InRange(wav.Length, minSeconds, maxSeconds);
        Assert.True(wav.Rms() > 0.02, $"{file} is nearly silent (RMS {wav.Rms():F4})");
        Assert.True(new FileInfo(path).Length < 3 * 1024 * 1024);
    }

    [Fact]
    public void The_music_loop_joins_its_end_to_its_start_without_a_click()
    {
        var samples = WavFile.Read(Path.Combine(_folder, SoundGenerator.MusicFile)).Samples;
        var largestStep = 0;
        for (var i = 1; i < samples.Length; i++)
            largestStep = Math.Max(largestStep, Math.Abs(samples[i] - samples[i - 1]));

        // The jump from the last sample back to the first may be no larger than the largest jump
        // between neighbours inside the clip, so the seam is judged by the music itself and not by
        // a fixed threshold.
        Assert.InRange(Math.Abs(samples[0] - samples[^1]), 0, largestStep);
    }
}
