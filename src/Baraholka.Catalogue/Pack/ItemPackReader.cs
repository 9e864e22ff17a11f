using System.Buffers.Binary;
using System.Runtime;
using System.Runtime.CompilerServices;
using System.Text;
using Baraholka.Catalogue.Records;
using Baraholka.Files;
using Baraholka.Logging;

namespace Baraholka.Catalogue.Pack;

/// Loads a catalogue pack (layout in `ItemPackFormat`) into presets with their records
/// already built; icons stay encoded, as slices of the one buffer the pack's body was read into.
///
/// Decoding is one pass on one thread: measured on the real-size catalogue, handing it to
/// other cores gained nothing over waking them. What does cost is the garbage collector: every
/// object made here survives, so each young collection during the load copies them all. The
/// load therefore asks for a no-collection region sized from the pack before it starts. The
/// decoding methods are compiled fully optimised at once: they run once per app run, so the
/// quick first compilation would be the code that actually does the work.
public static partial class ItemPackReader
{
    /// Bytes of records per managed byte they become, measured with room to spare.
    private const long ObjectsPerRecordByte = 16;

    public static ItemPack Read(string path)
    {
        using var file = RegularFile.OpenRead(path);
        var fileLength = RandomAccess.GetLength(file);
        Span<byte> header = stackalloc byte[ItemPackFormat.HeaderSize];
        if (fileLength < ItemPackFormat.HeaderSize || RandomAccess.Read(file, header, 0) != header.Length)
            throw new InvalidDataException($"{path}: too short to be a catalogue pack.");
        var layout = Layout.Parse(header, fileLength, path);

        // Only the strings, the records and the listing are read: every item is built from them
        // at start-up. The icons and the levels, most of a real catalogue's bytes, are mapped and
        // paged in as an icon is drawn or a level built, so memory follows what was looked at.
        var body = GC.AllocateUninitializedArray<byte>(checked((int)layout.DecodedLength));
        var read = 0;
        while (read < body.Length)
        {
            var count = RandomAccess.Read(file, body.AsSpan(read), ItemPackFormat.HeaderSize + read);
            if (count == 0)
                throw new InvalidDataException($"{path}: the pack ends early.");
            read += count;
        }

        var mapped = MappedPackSection.Map(file, ItemPackFormat.HeaderSize + layout.DecodedLength, layout.IconsLength + layout.LevelsLength);
        var budget = layout.DecodedLength + ObjectsPerRecordByte * layout.RecordsLength + 4 * layout.StringsLength + (4 << 20);
        var quiet = TryStartQuietRegion(budget);
        try
        {
            var pack = Decode(body, mapped, layout, path);
            pack.KeepDocumentsIn(path, layout.TextsStart, layout.TextsLength);
            return pack;
        }
        finally
        {
            if (quiet && GCSettings.LatencyMode == GCLatencyMode.NoGCRegion)
                GC.EndNoGCRegion();
        }
    }

    /// Reads a pack for start-up. A pack that is missing, not a regular file or damaged as a
    /// whole is logged and gives an empty catalogue, so start-up still completes; damaged single
    /// records are skipped later by the loading routine.
    public static ItemPack ReadOrEmpty(string path, ILog log)
    {
        try
        {
            return Read(path);
        }
        catch (Exception exception) when (exception is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            // The reader's message says what is wrong with the file; a stack adds nothing.
            log.Error("Catalogue pack {Path:l} cannot be read; the catalogue is empty: {Reason:l}", path, exception.Message);
        }
        catch (Exception exception)
        {
            // Whatever else a pack can make the reader throw, start-up must still complete.
            log.Error(exception, "Catalogue pack {Path:l} cannot be read; the catalogue is empty", path);
        }

        return new ItemPack([], []);
    }

    private static bool TryStartQuietRegion(long budget)
    {
        // The runtime caps the region's size; past the cap the load simply runs with
        // collections, slower but the same.
        const long cap = 200L << 20;
        if (budget > cap || GCSettings.LatencyMode == GCLatencyMode.NoGCRegion)
            return false;
        try
        {
            return GC.TryStartNoGCRegion(budget);
        }
        catch (ArgumentOutOfRangeException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static ItemPack Decode(byte[] body, ReadOnlyMemory<byte> mapped, Layout layout, string path)
    {
        var strings = DecodeStrings(body, layout, path);
        var stringSection = new StringSection(body, layout, strings);
        var recordsStart = (int)layout.StringsLength;
        var listingStart = recordsStart + (int)layout.RecordsLength;
        var iconsStart = listingStart + (int)layout.ListingLength;
        var icons = mapped[..(int)layout.IconsLength];

        var tableLength = (int)layout.ItemTableLength;
        var records = new ReadOnlyMemory<byte>(body, recordsStart + tableLength, (int)layout.RecordsLength - tableLength);
        var table = new ReadOnlyMemory<byte>(body, recordsStart, tableLength);

        var levelTableLength = (layout.ItemCount + 1L) * 4;
        if (layout.LevelsLength != 0 && levelTableLength > layout.LevelsLength)
            throw new InvalidDataException($"{path}: the level table does not fit its section.");
        var levels = new LevelSection(
            body, stringSection, recordsStart, recordsStart + (int)tableLength, (int)(layout.RecordsLength - tableLength),
            mapped[(int)layout.IconsLength..], layout.LevelsLength == 0 ? 0 : (int)levelTableLength);

        var presets = new ItemPreset[layout.ItemCount];
        DecodeItems(table.Span, records.Span, icons, strings, levels, presets);

        var listing = new ItemData[layout.ListingCount];
        var decoder = new Decoder(body.AsSpan(listingStart, (int)layout.ListingLength), strings);
        try
        {
            for (var i = 0; i < listing.Length; i++)
                listing[i] = new ItemData { data = decoder.String(), icon = decoder.String(), name = decoder.ItemDataName() };
        }
        catch (Exception exception) when (IsDamage(exception))
        {
            throw new InvalidDataException($"{path}: the listing is damaged.", exception);
        }

        return new ItemPack(presets, listing);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static string?[] DecodeStrings(byte[] body, Layout layout, string path)
    {
        var tableLength = layout.StringCount * 4L;
        var blobStart = (int)tableLength;
        var blobLength = (int)(layout.StringsLength - tableLength);
        if (layout.BaseStringCount > layout.StringCount)
            throw new InvalidDataException($"{path}: more base strings than strings.");
        // Only the strings the items and the listing use; the levels' own wait until a level
        // is first built.
        var strings = new string?[layout.BaseStringCount + 1];
        DecodeStringRange(body.AsSpan(0, (int)layout.StringsLength), blobStart, blobLength, strings, 0, layout.BaseStringCount);
        return strings;
    }

    /// Decodes strings `from + 1` to `to` (numbered from 1) into `strings`.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void DecodeStringRange(ReadOnlySpan<byte> span, int blobStart, int blobLength, string?[] strings, int from, int to)
    {
        var start = from == 0 ? 0 : BinaryPrimitives.ReadInt32LittleEndian(span[((from - 1) * 4)..]);
        for (var i = from; i < to; i++)
        {
            var end = BinaryPrimitives.ReadInt32LittleEndian(span[(i * 4)..]);
            if (start < 0 || end < start || end > blobLength)
                throw new InvalidDataException($"string {i + 1} lies outside the string section.");
            strings[i + 1] = Encoding.UTF8.GetString(span.Slice(blobStart + start, end - start));
            start = end;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void DecodeItems(
        ReadOnlySpan<byte> table, ReadOnlySpan<byte> records, ReadOnlyMemory<byte> icons, string?[] strings, LevelSection levels, ItemPreset[] presets)
    {
        for (var i = 0; i < presets.Length; i++)
        {
            var start = BinaryPrimitives.ReadInt32LittleEndian(table[(i * 4)..]);
            var end = BinaryPrimitives.ReadInt32LittleEndian(table[((i + 1) * 4)..]);
            string? source = null;
            try
            {
                if (start < 0 || end < start || end > records.Length)
                    throw new InvalidDataException("the record lies outside the record section");
                var decoder = new Decoder(records[start..end], strings);
                source = decoder.String();
                var iconName = decoder.String() ?? "";
                var iconStart = decoder.Varint();
                var iconLength = decoder.Varint();
                if (iconStart < 0 || iconLength < 0 || iconStart > icons.Length - iconLength)
                    throw new InvalidDataException("the icon lies outside the icon section");
                var icon = new Picture(iconName, icons.Slice(iconStart, iconLength));
                var item = decoder.Item();
                item._levels = levels.Of(i);
                presets[i] = new ItemPreset(item, icon, source, null);
            }
            catch (Exception exception) when (IsDamage(exception))
            {
                presets[i] = new ItemPreset(null, null, source, $"record {i} of the pack is damaged: {exception.Message}");
            }
        }
    }

    /// What reading past a slice or a table, or a number out of range, throws on damaged bytes.
    private static bool IsDamage(Exception exception) =>
        exception is IndexOutOfRangeException or ArgumentOutOfRangeException or OverflowException or InvalidDataException;

    private readonly record struct Layout(
        int ItemCount, int ListingCount, int StringCount, int BaseStringCount,
        long StringsLength, long RecordsLength, long ListingLength, long IconsLength, long LevelsLength, long TextsLength)
    {
        public long BodyLength => StringsLength + RecordsLength + ListingLength + IconsLength + LevelsLength;

        /// The front of the body, decoded at once: strings, records and listing.
        public long DecodedLength => StringsLength + RecordsLength + ListingLength;

        /// Where the documents' text begins in the file.
        public long TextsStart => ItemPackFormat.HeaderSize + BodyLength;

        /// The record section opens with the end offset of every item record after a zero.
        public long ItemTableLength => (ItemCount + 1L) * 4;

        public static Layout Parse(ReadOnlySpan<byte> header, long fileLength, string path)
        {
            if (!header[..ItemPackFormat.Magic.Length].SequenceEqual(ItemPackFormat.Magic))
                throw new InvalidDataException($"{path}: not a catalogue pack.");
            var version = BinaryPrimitives.ReadInt32LittleEndian(header[ItemPackFormat.VersionOffset..]);
            if (version != ItemPackFormat.Version)
                throw new InvalidDataException($"{path}: pack version {version}, expected {ItemPackFormat.Version}.");
            var layout = new Layout(
                BinaryPrimitives.ReadInt32LittleEndian(header[ItemPackFormat.ItemCountOffset..]),
                BinaryPrimitives.ReadInt32LittleEndian(header[ItemPackFormat.ListingCountOffset..]),
                BinaryPrimitives.ReadInt32LittleEndian(header[ItemPackFormat.StringCountOffset..]),
                BinaryPrimitives.ReadInt32LittleEndian(header[ItemPackFormat.BaseStringCountOffset..]),
                BinaryPrimitives.ReadInt64LittleEndian(header[ItemPackFormat.StringsLengthOffset..]),
                BinaryPrimitives.ReadInt64LittleEndian(header[ItemPackFormat.RecordsLengthOffset..]),
                BinaryPrimitives.ReadInt64LittleEndian(header[ItemPackFormat.ListingLengthOffset..]),
                BinaryPrimitives.ReadInt64LittleEndian(header[ItemPackFormat.IconsLengthOffset..]),
                BinaryPrimitives.ReadInt64LittleEndian(header[ItemPackFormat.LevelsLengthOffset..]),
                BinaryPrimitives.ReadInt64LittleEndian(header[ItemPackFormat.TextsLengthOffset..]));
            // Check every size before allocating anything from it. Each section must fit in what
            // the file has left after the ones before it: comparing one by one against what remains
            // cannot overflow, where adding the lengths first could wrap round to a plausible total.
            if (layout.ItemCount < 0 || layout.ListingCount < 0 || layout.StringCount < 0 || layout.BaseStringCount < 0)
                throw new InvalidDataException($"{path}: a count in the header is negative.");
            var remaining = fileLength - ItemPackFormat.HeaderSize;
            foreach (var (name, length) in new[]
                     {
                         ("string", layout.StringsLength), ("record", layout.RecordsLength), ("listing", layout.ListingLength),
                         ("icon", layout.IconsLength), ("level", layout.LevelsLength), ("text", layout.TextsLength),
                     })
            {
                if (length < 0 || length > remaining)
                    throw new InvalidDataException($"{path}: the {name} section runs past the end of the file.");
                remaining -= length;
            }

            if (remaining != 0)
                throw new InvalidDataException($"{path}: the pack's sections do not match its length.");
            // The counts against their sections, in 64 bits, so int.MaxValue entries cannot wrap.
            if (layout.ItemTableLength > layout.RecordsLength)
                throw new InvalidDataException($"{path}: the item table does not fit its section.");
            if (layout.StringCount * 4L > layout.StringsLength)
                throw new InvalidDataException($"{path}: the string table does not fit its section.");
            // Every listing entry takes at least one byte.
            if (layout.ListingCount > layout.ListingLength)
                throw new InvalidDataException($"{path}: the listing count does not fit its section.");
            // The body is read into one array.
            if (layout.BodyLength > Array.MaxLength)
                throw new InvalidDataException($"{path}: the pack is too large to load.");
            return layout;
        }
    }

    private ref struct Decoder(ReadOnlySpan<byte> span, string?[] strings)
    {
        private readonly ReadOnlySpan<byte> _span = span;
        private int _position;

        public readonly int Position => _position;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public int Varint()
        {
            var result = 0;
            for (var shift = 0; shift < 28; shift += 7)
            {
                var b = _span[_position++];
                result |= (b & 0x7F) << shift;
                if (b < 0x80)
                    return result;
            }

            // The fifth byte holds the top bits of a non-negative int, three at most: anything
            // more would wrap to a negative count or index.
            var last = _span[_position++];
            if (last > 0x07)
                throw new InvalidDataException("a number runs too long");
            return result | (last << 28);
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public string? String() => strings[Varint()];

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private bool Flag() => _span[_position++] != 0;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private float Float()
        {
            var value = BinaryPrimitives.ReadSingleLittleEndian(_span[_position..]);
            _position += 4;
            return value;
        }

        /// An item's record as the item table points at it: where it came from and its icon,
        /// then the item; only the item is kept.
        public Item RecordItem()
        {
            String();
            String();
            Varint();
            Varint();
            return Item();
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public Item Item() => new()
        {
            id = String(),
            category = String(),
            name = ItemDataName(),
            color = String(),
            status = String(),
            infoBlocks = Elements(0),
        };

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public ItemDataName? ItemDataName() =>
            Flag() ? new ItemDataName { type = String(), key = String(), lines = Lines() } : null;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private Lines? Lines() => Flag() ? new Lines { ru = String(), en = String(), es = String(), fr = String(), ko = String() } : null;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private Name? Name() =>
            Flag() ? new Name { type = String(), key = String(), args = String(), lines = Lines(), text = String() } : null;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private Title? Title() =>
            Flag() ? new Title { type = String(), text = String(), key = String(), args = String(), lines = Lines() } : null;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private Formatted? Formatted() =>
            Flag() ? new Formatted { value = Lines(), nameColor = String(), valueColor = String() } : null;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private Element?[]? Elements(int depth)
        {
            var count = Varint();
            if (count == 0)
                return null;
            // Every element takes at least one byte, so a count past the bytes left is damage.
            if (count - 1 > _span.Length - _position)
                throw new InvalidDataException("an element count runs past the record");
            var elements = new Element?[count - 1];
            for (var i = 0; i < elements.Length; i++)
                elements[i] = Element(depth);
            return elements;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private Element? Element(int depth)
        {
            var tag = _span[_position++];
            switch (tag)
            {
                case ItemPackFormat.TagNone:
                    return null;
                case ItemPackFormat.TagList:
                    if (depth >= ItemLimits.MaxListDepth)
                        throw new InvalidDataException("lists nest too deep");
                    return new ElementList { type = String(), title = Title(), elements = Elements(depth + 1) };
                case ItemPackFormat.TagKeyValue:
                    return new ElementKeyValue { type = String(), key = Name(), value = Name() };
                case ItemPackFormat.TagNumeric:
                    return new ElementNumeric { type = String(), name = Name(), value = Float(), formatted = Formatted() };
                case ItemPackFormat.TagRange:
                    return new ElementRange { type = String(), name = Name(), min = Float(), max = Float(), formatted = Formatted() };
                case ItemPackFormat.TagText:
                    return new ElementText { type = String(), title = Title(), text = Name() };
                case ItemPackFormat.TagItem:
                    return new ElementItem { type = String(), name = Name(), id = String() };
                case ItemPackFormat.TagPrice:
                    return new ElementPrice { type = String() };
                case ItemPackFormat.TagDamage:
                    return new ElementDamage
                    {
                        type = String(),
                        startDamage = Float(),
                        damageDecreaseStart = Float(),
                        endDamage = Float(),
                        damageDecreaseEnd = Float(),
                        maxDistance = Float(),
                    };
                default:
                    throw new InvalidDataException($"unknown element tag {tag}");
            }
        }
    }
}
