using System.Buffers.Binary;
using Baraholka.Catalogue.Records;
using Baraholka.Files;

namespace Baraholka.Catalogue.Pack;

/// What a pack holds once loaded: the presets in load order and the catalogue listing. The
/// documents' JSON text stays in the file: it is only for inspection, and holding 50 MB of
/// text for a look now and then would double what the catalogue costs in memory.
public sealed class ItemPack(IReadOnlyList<ItemPreset> presets, IReadOnlyList<ItemData> listing)
{
    private string? _path;
    private long _textsStart;
    private long _textsLength;

    public IReadOnlyList<ItemPreset> Presets { get; } = presets;

    public IReadOnlyList<ItemData> Listing { get; } = listing;

    internal void KeepDocumentsIn(string path, long textsStart, long textsLength)
    {
        _path = path;
        _textsStart = textsStart;
        _textsLength = textsLength;
    }

    /// The JSON text of preset `index`'s document, read from the pack file now; nothing when
    /// the pack has no such document or the file no longer holds it.
    public byte[]? ReadDocument(int index)
    {
        if (_path is null || index < 0 || index >= Presets.Count)
            return null;
        try
        {
            using var file = RegularFile.OpenRead(_path);
            Span<byte> ends = stackalloc byte[8];
            var tableLength = (Presets.Count + 1L) * 4;
            if (tableLength > _textsLength || RandomAccess.Read(file, ends, _textsStart + index * 4L) != ends.Length)
                return null;
            var start = BinaryPrimitives.ReadInt32LittleEndian(ends);
            var end = BinaryPrimitives.ReadInt32LittleEndian(ends[4..]);
            if (start < 0 || end < start || tableLength + end > _textsLength)
                return null;
            var text = new byte[end - start];
            return RandomAccess.Read(file, text, _textsStart + tableLength + start) == text.Length ? text : null;
        }
        catch (Exception exception) when (exception is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
