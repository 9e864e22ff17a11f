namespace Baraholka.Engine.Rendering;

/// The characters every font atlas is rasterised with. The interface is Russian with Latin item
/// names (some with Central European letters, «Vz.68 Škorpion»), prices, units and punctuation;
/// anything outside this set draws as a question mark.
public static class FontCodepoints
{
    /// Signs beyond the blocks below that prices, units and item statistics use.
    private static readonly int[] Symbols =
    [
        0x20AC, // €
        0x20BD, // ₽ rouble sign
        0x2116, // № numero sign
        0x2122, // ™
        0x2190, 0x2191, 0x2192, 0x2193, 0x2194, 0x2195, // ← ↑ → ↓ ↔ ↕
        0x21D0, 0x21D2, 0x21D4, // ⇐ ⇒ ⇔
        0x2212, // − minus sign
        0x2215, // ∕ division slash
        0x221E, // ∞
        0x2248, // ≈
        0x2260, 0x2264, 0x2265, // ≠ ≤ ≥
        0x25B2, 0x25B6, 0x25BC, 0x25C0, // ▲ ▶ ▼ ◀
        0x2605, 0x2606, // ★ ☆
        0x2713, 0x2715, // ✓ ✕
    ];

    /// Sorted and free of duplicates: printable ASCII, Latin-1 (« » · × ± ° and friends), Latin
    /// Extended-A, the Cyrillic block's letters and signs, the general punctuation block's visible
    /// marks, and the signs above.
    public static readonly int[] All = Build();

    /// Whether text with this character draws it (rather than a question mark), from the main
    /// font's atlases or the Hangul font's. Line breaks and tabs are layout, not glyphs, so they
    /// count as covered.
    public static bool Covers(int codepoint) =>
        codepoint is '\n' or '\r' or '\t' || Array.BinarySearch(All, codepoint) >= 0 || IsHangul(codepoint);

    /// The letters the Hangul font draws: the jamo, the compatibility jamo and every modern
    /// syllable. Eleven thousand syllables would make an atlas of megabytes per size, so its
    /// atlases hold only the letters texts have shown so far.
    public static bool IsHangul(int codepoint) =>
        codepoint is (>= 0x1100 and <= 0x11FF) or (>= 0x3130 and <= 0x318F) or (>= 0xAC00 and <= 0xD7A3);

    private static int[] Build()
    {
        var set = new SortedSet<int>();
        AddRange(set, 0x20, 0x7E);
        AddRange(set, 0xA0, 0xFF);
        AddRange(set, 0x0100, 0x017F);
        AddRange(set, 0x0400, 0x04FF);
        // The Cyrillic combining marks (titlo, millions sign and the like) only decorate the
        // letter before them and rasterise far larger than the em; interface text never has them.
        for (var c = 0x0483; c <= 0x0489; c++)
            set.Remove(c);

        // Two rare letters (historic ksi and short i with tail) whose glyphs reach past the line
        // in this font; raylib warns for every atlas that holds them.
        set.Remove(0x046E);
        set.Remove(0x048A);

        // General punctuation without its invisible format characters (zero-width marks, line and
        // paragraph separators, direction overrides): they have no glyph to rasterise.
        AddRange(set, 0x2000, 0x205E);
        for (var c = 0x200B; c <= 0x200F; c++)
            set.Remove(c);
        for (var c = 0x2028; c <= 0x202E; c++)
            set.Remove(c);
        foreach (var codepoint in Symbols)
            set.Add(codepoint);
        return set.ToArray();

        static void AddRange(SortedSet<int> into, int first, int last)
        {
            for (var c = first; c <= last; c++)
                into.Add(c);
        }
    }
}
