using System.Buffers.Binary;

namespace Baraholka.Engine.Audio;

/// A 16-bit PCM WAV read into memory: enough to know a clip's length without a sound card and
/// to check what a file holds. Other encodings are refused.
public sealed class WavFile
{
    private WavFile(int sampleRate, int channels, short[] samples)
    {
        SampleRate = sampleRate;
        Channels = channels;
        Samples = samples;
    }

    public int SampleRate { get; }

    public int Channels { get; }

    /// Interleaved samples, <see cref="Channels"/> per frame.
    public short[] Samples { get; }

    public int Frames => Samples.Length / Channels;

    public float Length => Frames / (float)SampleRate;

    /// Root mean square of all samples, 0 (silence) to 1 (full scale).
    public double Rms()
    {
        if (Samples.Length == 0)
            return 0;
        double sum = 0;
        foreach (var s in Samples)
        {
            var v = s / 32768.0;
            sum += v * v;
        }

        return Math.Sqrt(sum / Samples.Length);
    }

    public static WavFile Read(string path) => Parse(File.ReadAllBytes(path), path);

    /// Throws <see cref="InvalidDataException"/> naming <paramref name="source"/> when the bytes
    /// are not a 16-bit PCM WAV.
    public static WavFile Parse(ReadOnlySpan<byte> bytes, string source = "WAV")
    {
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{source}: not a RIFF/WAVE file");
        var position = 12;
        int? sampleRate = null;
        var channels = 0;
        while (position + 8 <= bytes.Length)
        {
            var id = bytes.Slice(position, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(bytes.Slice(position + 4, 4));
            var body = position + 8;
            if (size < 0 || body + size > bytes.Length)
                throw new InvalidDataException($"{source}: a chunk runs past the end of the file");
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16)
                    throw new InvalidDataException($"{source}: the format chunk is too short");
                var format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body + 2, 2));
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(bytes.Slice(body + 4, 4));
                var bits = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body + 14, 2));
                if (format != 1 || bits != 16 || channels is < 1 or > 2 || sampleRate <= 0)
                    throw new InvalidDataException($"{source}: only 16-bit PCM, mono or stereo, is read (format {format}, {bits} bits, {channels} channels)");
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (sampleRate is not { } rate)
                    throw new InvalidDataException($"{source}: the data chunk comes before the format chunk");
                var data = bytes.Slice(body, size - (size % (2 * channels)));
                var samples = new short[data.Length / 2];
                for (var i = 0; i < samples.Length; i++)
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data.Slice(i * 2, 2));
                return new WavFile(rate, channels, samples);
            }

            // Chunks are padded to an even length.
            position = body + size + (size & 1);
        }

        throw new InvalidDataException($"{source}: no data chunk");
    }
}
