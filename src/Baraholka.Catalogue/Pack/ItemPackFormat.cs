namespace Baraholka.Catalogue.Pack;

/// The layout of a catalogue pack, the file start-up loads instead of parsing JSON.
///
/// Little-endian throughout. A fixed header, then the body that loading reads in one go
/// (strings, item records, listing, icons, levels), then the documents' UTF-8 text, which
/// loading skips: it is kept only so a pack can be inspected, and is read from the file when
/// asked for.
///
/// An item's levels are stored as what differs from the item: the leaves of the record (see
/// `LeafWalk`) that changed, or, where a level's tree has another shape, the level's whole
/// record. Strings that only levels use are numbered after all others, so start-up decodes
/// the first `BaseStringCount` strings and never the levels' own.
///
/// Strings are stored once each (item texts repeat a lot: keys, rank and category names) and
/// referenced by number, 0 meaning none. Records are varint-coded trees of those numbers, so
/// turning them into objects is a walk over bytes with no text parsing at all.
internal static class ItemPackFormat
{
    public static ReadOnlySpan<byte> Magic => "BRHKPACK"u8;

    /// Raised whenever the layout changes: a pack of another version is refused whole.
    public const int Version = 3;

    /// magic 8, version 4, items 4, listing 4, strings 4, base strings 4, 4 unused, then the
    /// byte lengths of the string, record, listing, icon, level and text sections (8 each).
    public const int HeaderSize = 80;

    // Where each header field lies. The counts are 32-bit, the section lengths 64-bit; the
    // sections follow the header in this order.
    public const int VersionOffset = 8;
    public const int ItemCountOffset = 12;
    public const int ListingCountOffset = 16;
    public const int StringCountOffset = 20;
    public const int BaseStringCountOffset = 24;
    public const int StringsLengthOffset = 32;
    public const int RecordsLengthOffset = 40;
    public const int ListingLengthOffset = 48;
    public const int IconsLengthOffset = 56;
    public const int LevelsLengthOffset = 64;
    public const int TextsLengthOffset = 72;

    // How one level is stored.
    public const byte LevelPatch = 0;
    public const byte LevelWhole = 1;

    // Element tags of the record form; 0 is an empty entry of a block array.
    public const byte TagNone = 0;
    public const byte TagList = 1;
    public const byte TagKeyValue = 2;
    public const byte TagNumeric = 3;
    public const byte TagRange = 4;
    public const byte TagText = 5;
    public const byte TagItem = 6;
    public const byte TagPrice = 7;
    public const byte TagDamage = 8;
}
