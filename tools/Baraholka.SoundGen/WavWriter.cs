/*
 * Builds a whole WAV file in one array: a 44-byte header, then the samples as little-endian 16-bit
 * values.
 */
using System.Buffers.Binary;

namespace Baraholka.SoundGen;

/// Writes mono 16-bit PCM WAV bytes from samples in -1..1 (clipped).
public static class WavWriter
{
    public static byte[] Mono16(ReadOnlySpan<float> samples, int sampleRate)
    {
        const int header = 44;
        var data = samples.Length * 2;
        var bytes = new byte[header + data];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // This size leaves out the first 8 bytes of the file, hence 44 - 8 = 36: 100 samples give
        // 200 data bytes, 236 here and 244 in all.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + data);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        // Bytes per second: one channel of two bytes per sample.
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], data);
        for (var i = 0; i < samples.Length; i++)
        {
            // Clamping first keeps the product within a short: 1 becomes 32767, -1 becomes -32767,
            // and 1.5 also ends at 32767.
            var value = (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(span[(header + (i * 2))..], value);
        }

        return bytes;
    }
}
