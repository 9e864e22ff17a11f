namespace Baraholka.Engine.Raylib;

/// The characters every font atlas is rasterised with. The interface is Russian with Latin item
/// names, prices and punctuation; anything outside this set draws as the font's fallback glyph.
internal static class FontCodepoints
{
    /// Typographic marks that Russian text and prices use beyond Latin-1.
    private static readonly int[] Punctuation =
    [
        0x2013, // – en dash
        0x2014, // — em dash
        0x2018, 0x2019, 0x201A, // ‘ ’ ‚
        0x201C, 0x201D, 0x201E, // “ ” „
        0x2022, // • bullet
        0x2026, // … ellipsis
        0x2030, // ‰
        0x2039, 0x203A, // ‹ ›
        0x20AC, // €
        0x20BD, // ₽ rouble sign
        0x2116, // № numero sign
        0x2122, // ™
        0x2212, // − minus sign
    ];

    /// Sorted and free of duplicates: printable ASCII, Latin-1 (« » · × and friends live there),
    /// the Cyrillic block's letters and signs, and the marks above.
    public static readonly int[] All = Build();

    private static int[] Build()
    {
        var set = new SortedSet<int>();
        AddRange(set, 0x20, 0x7E);
        AddRange(set, 0xA0, 0xFF);
        AddRange(set, 0x0400, 0x04FF);
        // The Cyrillic combining marks (titlo, millions sign and the like) only decorate the
        // letter before them and rasterise far larger than the em; interface text never has them.
        for (var c = 0x0483; c <= 0x0489; c++)
            set.Remove(c);

        // Two rare letters (historic ksi and short i with tail) whose glyphs reach past the line
        // in this font; raylib warns for every atlas that holds them.
        set.Remove(0x046E);
        set.Remove(0x048A);
        foreach (var codepoint in Punctuation)
            set.Add(codepoint);
        return set.ToArray();

        static void AddRange(SortedSet<int> into, int first, int last)
        {
            for (var c = first; c <= last; c++)
                into.Add(c);
        }
    }
}
