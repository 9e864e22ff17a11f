using System.Buffers.Binary;
using Baraholka.Catalogue.Records;

namespace Baraholka.Catalogue.Pack;

public static partial class ItemPackReader
{
    /// The pack's strings: those start-up decoded, and on the first level built, all of them.
    private sealed class StringSection
    {
        private readonly byte[] _body;
        private readonly int _length;
        private readonly int _count;
        private readonly string?[] _base;
        private string?[]? _all;

        public StringSection(byte[] body, Layout layout, string?[] decoded)
        {
            _body = body;
            // The cast cannot lose bits: `Layout.Parse` has checked that the whole body fits in
            // one array.
            _length = (int)layout.StringsLength;
            _count = layout.StringCount;
            _base = decoded;
        }

        public string?[] All()
        {
            if (_all is not null)
                return _all;
            // Slot 0 stays null, since string number 0 means none; hence the extra slot.
            var all = new string?[_count + 1];
            _base.CopyTo(all, 0);
            var span = _body.AsSpan(0, _length);
            var blobStart = _count * 4;
            // Carries on where start-up stopped. `_base` has one slot more than its strings, so
            // with 100 base strings of 130 its length is 101 and this decodes strings 101 to 130.
            DecodeStringRange(span, blobStart, _length - blobStart, all, _base.Length - 1, _count);
            return _all = all;
        }
    }

    /// Where the records and the levels lie in the body; hands each item with levels the
    /// means to build them later.
    private sealed class LevelSection(
        byte[] body, StringSection strings, int recordTableStart, int recordsStart, int recordsLength, ReadOnlyMemory<byte> levels, int levelTableLength)
    {
        public StringSection Strings { get; } = strings;

        /// The item's levels, or nothing when it has none. Only two table entries are read here.
        public ItemLevels? Of(int item)
        {
            if (levelTableLength == 0)
                return null;
            var table = levels.Span[..levelTableLength];
            var start = BinaryPrimitives.ReadInt32LittleEndian(table[(item * 4)..]);
            var end = BinaryPrimitives.ReadInt32LittleEndian(table[((item + 1) * 4)..]);
            var dataLength = levels.Length - levelTableLength;
            if (start == end || start < 0 || end < start || end > dataLength)
                return null;
            return new PackedLevels(this, item, levelTableLength + start, end - start);
        }

        private byte[] Body { get; } = body;

        /// A fresh copy of the item's record, decoded again from its bytes.
        public Item DecodeItem(int item)
        {
            var table = Body.AsSpan(recordTableStart, recordsStart - recordTableStart);
            var start = BinaryPrimitives.ReadInt32LittleEndian(table[(item * 4)..]);
            var end = BinaryPrimitives.ReadInt32LittleEndian(table[((item + 1) * 4)..]);
            if (start < 0 || end < start || end > recordsLength)
                throw new InvalidDataException("the record lies outside the record section");
            var decoder = new Decoder(Body.AsSpan(recordsStart + start, end - start), Strings.All());
            return decoder.RecordItem();
        }

        /// Bytes of the level section.
        public ReadOnlySpan<byte> Span(int start, int length) => levels.Span.Slice(start, length);
    }

    /// One item's levels in the pack: numbers read on first look, each level built on first use.
    private sealed class PackedLevels(LevelSection section, int item, int start, int length) : ItemLevels
    {
        private int[]? _numbers;
        private Item?[]? _built;

        public override IReadOnlyList<int> Numbers => _numbers ??= ReadNumbers();

        public override Item? Build(Item baseItem, int level)
        {
            // The cast holds because `ReadNumbers` returns an array on every path.
            var numbers = (int[])Numbers;
            var index = Array.BinarySearch(numbers, level);
            if (index < 0)
                return null;
            _built ??= new Item?[numbers.Length];
            // Repeated calls return the same object, so a change made to it shows up for every
            // later caller.
            if (_built[index] is { } done)
                return done;
            Item? built;
            try
            {
                built = BuildAt(numbers.Length, index);
            }
            catch (Exception exception) when (IsDamage(exception))
            {
                // The data preparation loads every pack it writes; a level that no longer
                // decodes means the file was damaged since, and the item stays usable without it.
                return null;
            }

            // The record form of an item carries no icon, so the level takes it from the base item
            // of the call that built it.
            built.Icon = baseItem.Icon;
            return _built[index] = built;
        }

        private int[] ReadNumbers()
        {
            try
            {
                // Only varints are read here, so the decoder needs no strings.
                var decoder = new Decoder(section.Span(start, length), []);
                var count = decoder.Varint();
                // Each number takes at least one byte, so a larger count is damage; checking first
                // keeps it from sizing the array.
                if (count > length)
                    return [];
                var numbers = new int[count];
                for (var i = 0; i < count; i++)
                    numbers[i] = decoder.Varint();
                // `Build` finds levels by binary search, which needs strictly ascending numbers; a
                // repeated or falling one discards the whole list.
                for (var i = 1; i < count; i++)
                {
                    if (numbers[i] <= numbers[i - 1])
                        return [];
                }

                return numbers;
            }
            catch (Exception exception) when (IsDamage(exception))
            {
                return [];
            }
        }

        private Item BuildAt(int count, int index)
        {
            // The bytes run: count, level numbers, payload sizes, payloads. The first two are
            // skipped to reach the sizes.
            var span = section.Span(start, length);
            var decoder = new Decoder(span, []);
            decoder.Varint();
            for (var i = 0; i < count; i++)
                decoder.Varint();
            var payloadStart = 0;
            var payloadLength = 0;
            // All sizes are read, even past `index`, because the payloads begin after the last
            // one. With sizes 10, 20 and 30, index 2 gives start 30 and length 30.
            for (var i = 0; i < count; i++)
            {
                var size = decoder.Varint();
                if (i < index)
                    payloadStart += size;
                else if (i == index)
                    payloadLength = size;
            }

            var offset = decoder.Position + payloadStart;
            if (offset > span.Length || payloadLength > span.Length - offset)
                throw new InvalidDataException("a level lies outside its item's levels");
            var payload = span.Slice(offset, payloadLength);
            var strings = section.Strings.All();
            // The first byte names the form. An empty payload throws here, which `Build` treats as
            // damage.
            switch (payload[0])
            {
                case ItemPackFormat.LevelWhole:
                    // A whole level starts directly at the item's fields, without the source and
                    // icon prefix that `RecordItem` skips.
                    return new Decoder(payload[1..], strings).Item();
                case ItemPackFormat.LevelPatch:
                    var level = section.DecodeItem(item);
                    new PatchApply(payload[1..].ToArray(), strings).Walk(level);
                    return level;
                default:
                    throw new InvalidDataException($"unknown level form {payload[0]}");
            }
        }
    }

    /// Writes a level's changed leaves into a fresh copy of its item, in `LeafWalk` order.
    private sealed class PatchApply : LeafWalk
    {
        private readonly byte[] _patch;
        private readonly string?[] _strings;
        private int _position;
        private int _left;
        /// <summary>
        /// Number of the next leaf to visit; strings and floats share one count.
        /// </summary>
        private int _leaf;
        private int _next;

        public PatchApply(byte[] patch, string?[] strings)
        {
            _patch = patch;
            _strings = strings;
            _left = Varint();
            // The first change is stored as a plain leaf number, later ones as gaps.
            _next = _left > 0 ? Varint() : -1;
        }

        protected override string? String(string? value)
        {
            if (!Take())
                return value;
            var text = _strings[Varint()];
            AfterValue();
            return text;
        }

        protected override float Float(float value)
        {
            if (!Take())
                return value;
            var number = BinaryPrimitives.ReadSingleLittleEndian(_patch.AsSpan(_position, 4));
            _position += 4;
            AfterValue();
            return number;
        }

        /// <summary>
        /// Shape values are not leaves: they use no patch bytes and do not advance the leaf count.
        /// </summary>
        protected override void Shape(int value)
        {
        }

        /// Whether the leaf now visited is the next changed one.
        private bool Take()
        {
            // Counts unchanged leaves too, as the patch's positions depend on it.
            var leaf = _leaf++;
            if (_left == 0 || leaf != _next)
                return false;
            _left--;
            return true;
        }

        /// Reads where the change after the one just applied lies.
        private void AfterValue()
        {
            // The gap follows the value in the patch, so this must run after the value is read.
            // `_leaf` is already past the applied leaf: after a change at leaf 3 it is 4, and a
            // gap of 2 makes leaf 6 next.
            if (_left > 0)
                _next = _leaf + Varint();
        }

        /// <summary>
        /// Seven bits per byte, lowest first, with the high bit set on all but the last: AC 02
        /// gives 44 + (2 &lt;&lt; 7) = 300.
        /// </summary>
        private int Varint()
        {
            var result = 0;
            for (var shift = 0; shift < 35; shift += 7)
            {
                var b = _patch[_position++];
                result |= (b & 0x7F) << shift;
                if (b < 0x80)
                    return result;
            }

            throw new InvalidDataException("a number runs too long");
        }
    }
}
