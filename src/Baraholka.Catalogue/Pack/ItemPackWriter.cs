using System.Buffers.Binary;
using Baraholka.Catalogue.Records;

namespace Baraholka.Catalogue.Pack;

/// Writes a catalogue pack (layout in `ItemPackFormat`).
public static class ItemPackWriter
{
    public static void Write(string path, IReadOnlyList<ItemPackEntry> entries, IReadOnlyList<ItemData> listing)
    {
        // Resolving the full path first gives a bare file name the current directory as its
        // parent, so the directory check works for relative paths too.
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory))
            Directory.CreateDirectory(directory);
        // Write beside the target and swap, so a failed run never leaves half a pack behind.
        var temporary = path + ".tmp";
        // `FileMode.Create` truncates a temporary file left by an earlier run. The using statement
        // covers just the next call, so the file is closed before it is moved.
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write))
            Write(stream, entries, listing);
        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>
    /// Writes strictly forward, without seeking, and leaves the stream open for the caller. Nothing
    /// reaches the stream until all sections are encoded, so an encoding error leaves it untouched.
    /// </summary>
    public static void Write(Stream stream, IReadOnlyList<ItemPackEntry> entries, IReadOnlyList<ItemData> listing)
    {
        var strings = new StringTable();
        var icons = new MemoryStream();
        using var records = new Encoder(strings);
        // One slot more than there are entries: record i spans offsets[i] to offsets[i + 1], and
        // the last slot closes the final record. Records of 10 and 7 bytes give 0, 10, 17.
        var offsets = new int[entries.Count + 1];
        for (var i = 0; i < entries.Count; i++)
        {
            offsets[i] = records.Length;
            var entry = entries[i];
            records.String(entry.SourceFile);
            records.String(entry.Icon.Name);
            // The icon's start within the icon section, taken before its bytes are appended below.
            // The record carries start and length itself, so icons need no offset table.
            records.Varint(checked((int)icons.Length));
            records.Varint(entry.Icon.Png.Length);
            icons.Write(entry.Icon.Png.Span);
            records.Item(entry.Item);
        }

        offsets[entries.Count] = records.Length;

        // Listing records have no offset table: they can only be read in sequence, with the count
        // from the header. They must be encoded before the base string count is taken, so that
        // their strings fall below it.
        using var listingRecords = new Encoder(strings);
        foreach (var data in listing)
        {
            listingRecords.String(data.data);
            listingRecords.String(data.icon);
            listingRecords.ItemDataName(data.name);
        }

        // Everything start-up decodes is numbered by now; strings first met in levels follow.
        var baseStringCount = strings.Count;
        using var levels = new Encoder(strings);
        var levelOffsets = new int[entries.Count + 1];
        for (var i = 0; i < entries.Count; i++)
        {
            levelOffsets[i] = levels.Length;
            // An item with null or empty levels writes no bytes at all, not even a zero count. Its
            // two neighbouring offsets are then equal, which is how the absence shows.
            if (entries[i].Levels is { Count: > 0 } itemLevels)
                levels.Levels(entries[i].Item, itemLevels);
        }

        levelOffsets[entries.Count] = levels.Length;

        var texts = new MemoryStream();
        var textOffsets = new int[entries.Count + 1];
        for (var i = 0; i < entries.Count; i++)
        {
            textOffsets[i] = checked((int)texts.Length);
            texts.Write(entries[i].Document.Span);
        }

        textOffsets[entries.Count] = checked((int)texts.Length);

        // Has to follow the last encoder call, since levels still add strings. From here on no new
        // number may be handed out.
        var stringSection = strings.ToBytes();
        // Offsets count from the first record, not from the start of the section; the table of
        // entries.Count + 1 integers, four bytes each, comes before them. Levels and texts are
        // laid out the same way.
        var recordSection = Concat(IntTable(offsets), records.ToArray());
        var listingSection = listingRecords.ToArray();
        var iconSection = icons.ToArray();
        var levelSection = Concat(IntTable(levelOffsets), levels.ToArray());
        var textSection = Concat(IntTable(textOffsets), texts.ToArray());

        var header = new byte[ItemPackFormat.HeaderSize];
        ItemPackFormat.Magic.CopyTo(header);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(ItemPackFormat.VersionOffset), ItemPackFormat.Version);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(ItemPackFormat.ItemCountOffset), entries.Count);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(ItemPackFormat.ListingCountOffset), listing.Count);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(ItemPackFormat.StringCountOffset), strings.Count);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(ItemPackFormat.BaseStringCountOffset), baseStringCount);
        // Only lengths are stored, so a section's start is the header size plus the lengths of the
        // sections before it. The writes below must therefore keep this same order.
        BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(ItemPackFormat.StringsLengthOffset), stringSection.Length);
        BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(ItemPackFormat.RecordsLengthOffset), recordSection.Length);
        BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(ItemPackFormat.ListingLengthOffset), listingSection.Length);
        BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(ItemPackFormat.IconsLengthOffset), iconSection.Length);
        BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(ItemPackFormat.LevelsLengthOffset), levelSection.Length);
        BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(ItemPackFormat.TextsLengthOffset), textSection.Length);

        stream.Write(header);
        stream.Write(stringSection);
        stream.Write(recordSection);
        stream.Write(listingSection);
        stream.Write(iconSection);
        stream.Write(levelSection);
        stream.Write(textSection);
    }

    /// Whether two records are the same tree with the same values, as the pack would store them.
    internal static bool SameRecord(Item a, Item b)
    {
        // Both encoders need the same table. With one each, records differing only in id, "a"
        // against "b", would both write number 1 and look equal; shared, they write 1 and 2.
        // Floats are compared by their bits, and the item's icon takes no part.
        var strings = new StringTable();
        using var first = new Encoder(strings);
        using var second = new Encoder(strings);
        first.Item(a);
        second.Item(b);
        return first.ToArray().AsSpan().SequenceEqual(second.ToArray());
    }

    private static byte[] IntTable(int[] values)
    {
        var bytes = new byte[values.Length * 4];
        for (var i = 0; i < values.Length; i++)
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(i * 4), values[i]);
        return bytes;
    }

    private static byte[] Concat(byte[] first, byte[] second)
    {
        var result = new byte[first.Length + second.Length];
        first.CopyTo(result, 0);
        second.CopyTo(result, first.Length);
        return result;
    }

    private sealed class StringTable
    {
        /// <summary>
        /// Ordinal comparison keeps strings that differ only in case or accent form under separate
        /// numbers, so the text comes back exactly as it was.
        /// </summary>
        private readonly Dictionary<string, int> _numbers = new(StringComparer.Ordinal);
        private readonly List<string> _strings = [];

        public int Count => _strings.Count;

        /// <summary>
        /// Numbers start at 1 in the order strings are first met, and 0 is kept for null. "a", "b",
        /// "a" gives 1, 2, 1. A number is therefore the string's index in the list plus one.
        /// </summary>
        public int NumberOf(string? value)
        {
            if (value is null)
                return 0;
            if (!_numbers.TryGetValue(value, out var number))
            {
                _strings.Add(value);
                number = _strings.Count;
                _numbers.Add(value, number);
            }

            return number;
        }

        /// int32 end offsets of each string in the UTF-8 blob that follows them.
        public byte[] ToBytes()
        {
            var blob = new MemoryStream();
            // Ends are counted in bytes, not characters: "ab" and "é" give 2 and 4. A string
            // starts where the one before it ends, the first at 0.
            var ends = new int[_strings.Count];
            for (var i = 0; i < _strings.Count; i++)
            {
                blob.Write(System.Text.Encoding.UTF8.GetBytes(_strings[i]));
                ends[i] = checked((int)blob.Length);
            }

            return Concat(IntTable(ends), blob.ToArray());
        }
    }

    private sealed class Encoder(StringTable strings) : IDisposable
    {
        private readonly MemoryStream _bytes = new();

        public int Length => checked((int)_bytes.Length);

        public byte[] ToArray() => _bytes.ToArray();

        public void Dispose() => _bytes.Dispose();

        public void Varint(int value)
        {
            var remaining = (uint)value;
            while (remaining >= 0x80)
            {
                _bytes.WriteByte((byte)(remaining | 0x80));
                remaining >>= 7;
            }

            _bytes.WriteByte((byte)remaining);
        }

        public void String(string? value) => Varint(strings.NumberOf(value));

        private void Flag(bool present) => _bytes.WriteByte(present ? (byte)1 : (byte)0);

        private void Float(float value)
        {
            Span<byte> buffer = stackalloc byte[4];
            BinaryPrimitives.WriteSingleLittleEndian(buffer, value);
            _bytes.Write(buffer);
        }

        /// An item's levels: their count and numbers, the byte length of each, then each one as
        /// the leaves it changes or, when its tree has another shape, as a whole record.
        public void Levels(Item item, IReadOnlyList<PreparedLevel> levels)
        {
            Varint(levels.Count);
            foreach (var level in levels)
                Varint(level.Number);
            var payloads = new List<byte[]>(levels.Count);
            foreach (var level in levels)
            {
                using var payload = new Encoder(strings);
                payload.Level(item, level.Item);
                payloads.Add(payload.ToArray());
            }

            foreach (var payload in payloads)
                Varint(payload.Length);
            foreach (var payload in payloads)
                _bytes.Write(payload);
        }

        private void Level(Item item, Item level)
        {
            if (LevelDiff.Changes(item, level) is not { } changes)
            {
                _bytes.WriteByte(ItemPackFormat.LevelWhole);
                Item(level);
                return;
            }

            _bytes.WriteByte(ItemPackFormat.LevelPatch);
            Varint(changes.Count);
            var previous = -1;
            foreach (var (position, value) in changes)
            {
                Varint(position - previous - 1);
                previous = position;
                if (value.IsFloat)
                    Float(value.Number);
                else
                    String(value.Text);
            }
        }

        public void Item(Item item)
        {
            String(item.id);
            String(item.category);
            ItemDataName(item.name);
            String(item.color);
            String(item.status);
            Elements(item.infoBlocks);
        }

        public void ItemDataName(ItemDataName? name)
        {
            Flag(name is not null);
            if (name is null)
                return;
            String(name.type);
            String(name.key);
            Lines(name.lines);
        }

        private void Lines(Lines? lines)
        {
            Flag(lines is not null);
            if (lines is null)
                return;
            String(lines.ru);
            String(lines.en);
            String(lines.es);
            String(lines.fr);
            String(lines.ko);
        }

        private void Name(Name? name)
        {
            Flag(name is not null);
            if (name is null)
                return;
            String(name.type);
            String(name.key);
            String(name.args);
            Lines(name.lines);
            String(name.text);
        }

        private void Title(Title? title)
        {
            Flag(title is not null);
            if (title is null)
                return;
            String(title.type);
            String(title.text);
            String(title.key);
            String(title.args);
            Lines(title.lines);
        }

        private void Formatted(Formatted? formatted)
        {
            Flag(formatted is not null);
            if (formatted is null)
                return;
            Lines(formatted.value);
            String(formatted.nameColor);
            String(formatted.valueColor);
        }

        /// Count plus one, 0 for an absent array.
        private void Elements(Element?[]? elements)
        {
            if (elements is null)
            {
                Varint(0);
                return;
            }

            Varint(elements.Length + 1);
            foreach (var element in elements)
                Element(element);
        }

        private void Element(Element? element)
        {
            switch (element)
            {
                case null:
                    _bytes.WriteByte(ItemPackFormat.TagNone);
                    return;
                case ElementList list:
                    _bytes.WriteByte(ItemPackFormat.TagList);
                    String(list.type);
                    Title(list.title);
                    Elements(list.elements);
                    return;
                case ElementKeyValue keyValue:
                    _bytes.WriteByte(ItemPackFormat.TagKeyValue);
                    String(keyValue.type);
                    Name(keyValue.key);
                    Name(keyValue.value);
                    return;
                case ElementNumeric numeric:
                    _bytes.WriteByte(ItemPackFormat.TagNumeric);
                    String(numeric.type);
                    Name(numeric.name);
                    Float(numeric.value);
                    Formatted(numeric.formatted);
                    return;
                case ElementRange range:
                    _bytes.WriteByte(ItemPackFormat.TagRange);
                    String(range.type);
                    Name(range.name);
                    Float(range.min);
                    Float(range.max);
                    Formatted(range.formatted);
                    return;
                case ElementText text:
                    _bytes.WriteByte(ItemPackFormat.TagText);
                    String(text.type);
                    Title(text.title);
                    Name(text.text);
                    return;
                case ElementItem item:
                    _bytes.WriteByte(ItemPackFormat.TagItem);
                    String(item.type);
                    Name(item.name);
                    String(item.id);
                    return;
                case ElementPrice price:
                    _bytes.WriteByte(ItemPackFormat.TagPrice);
                    String(price.type);
                    return;
                case ElementDamage damage:
                    _bytes.WriteByte(ItemPackFormat.TagDamage);
                    String(damage.type);
                    Float(damage.startDamage);
                    Float(damage.damageDecreaseStart);
                    Float(damage.endDamage);
                    Float(damage.damageDecreaseEnd);
                    Float(damage.maxDistance);
                    return;
                default:
                    throw new NotSupportedException($"No record form for {element.GetType().Name}.");
            }
        }
    }
}
