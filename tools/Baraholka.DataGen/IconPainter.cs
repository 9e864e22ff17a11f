/*
 * Paints small square icons pixel by pixel into a byte buffer and hands it to PngEncoder. Item
 * icons take their outline from a point test chosen by top category and their fill from the rank;
 * faction badges use one shield formula and a colour picked by index. Both write four bytes per
 * pixel in the order red, green, blue, alpha, and pixels they skip stay zero, which leaves them
 * transparent.
 */
namespace Baraholka.DataGen;

/// Draws an item icon: a simple shape for its top category, filled with its rank colour and
/// outlined a shade darker, on a transparent ground.
public static class IconPainter
{
    /// <summary>
    /// The shape formulas use fixed coordinates that suit a 32-pixel side, so changing this alone
    /// would not scale the drawings.
    /// </summary>
    public const int Size = 32;

    /// <summary>
    /// Colours are packed as 0xRRGGBB, and the keys are case-sensitive.
    /// </summary>
    private static readonly Dictionary<string, uint> RankColours = new()
    {
        ["DEFAULT"] = 0xB0B4BA,
        ["RANK_NEWBIE"] = 0x6CCB5F,
        ["RANK_STALKER"] = 0x4DA3FF,
        ["RANK_VETERAN"] = 0xB36BFF,
        ["RANK_MASTER"] = 0xFF5A5A,
        ["RANK_LEGEND"] = 0xFFC233,
    };

    public static byte[] Paint(string topCategory, string rank, int variant)
    {
        // For a variant of zero or more the remainder is 0 to 3, the range the shapes have room
        // for.
        var inside = ShapeOf(topCategory, variant % 4);
        // An unknown rank gets the same grey as "DEFAULT"; change both together.
        var colour = RankColours.GetValueOrDefault(rank, 0xB0B4BAu);
        var pixels = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                if (!inside(x, y))
                    continue;
                // A filled pixel is on the edge when one of its four direct neighbours is outside.
                // The test is a formula, not a buffer read, so coordinates of -1 or 32 are fine
                // here.
                var edge = !inside(x - 1, y) || !inside(x + 1, y) || !inside(x, y - 1) || !inside(x, y + 1);
                var shade = edge ? 0.6 : 1.0;
                var offset = (y * Size + x) * 4;
                // The cast drops the fraction: 0xB0 is 176, and an edge pixel gets 105.
                pixels[offset] = (byte)(((colour >> 16) & 0xFF) * shade);
                pixels[offset + 1] = (byte)(((colour >> 8) & 0xFF) * shade);
                pixels[offset + 2] = (byte)((colour & 0xFF) * shade);
                pixels[offset + 3] = 255;
            }
        }

        return PngEncoder.Encode(Size, Size, pixels);
    }

    /// A faction badge: a shield in one of a few colours.
    public static byte[] PaintFaction(int index)
    {
        uint[] colours = [0xD94B3D, 0x4CAF50, 0xE0A526, 0x6B737C, 0x4DA3FF, 0xB36BFF, 0x2E8B7A, 0xC0C4CA];
        // Indexes past the end wrap round, so 8 gives the first colour again; a negative index
        // would throw.
        var colour = colours[index % colours.Length];
        var pixels = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                // A square top over a point: the classic shield.
                var half = y < 18 ? 12 : 12 - (y - 18) * 12 / 11;
                // The half-width is 12 down to row 18, covering x from 4 to 27, then narrows by
                // integer division. Row 28 has 2, covering 14 to 17, and row 29 has 0, which no
                // pixel meets because the centre lies between two columns.
                if (y < 3 || y > 29 || Math.Abs(x - 15.5) > half)
                    continue;
                var offset = (y * Size + x) * 4;
                pixels[offset] = (byte)(colour >> 16);
                pixels[offset + 1] = (byte)(colour >> 8);
                pixels[offset + 2] = (byte)colour;
                pixels[offset + 3] = 255;
            }
        }

        return PngEncoder.Encode(Size, Size, pixels);
    }

    /// <summary>
    /// Returns a test that says whether a pixel is inside the shape. The names must match
    /// CategoryPlan.Top, since an unmatched one, such as "misc", quietly becomes the diamond.
    /// </summary>
    private static Func<int, int, bool> ShapeOf(string topCategory, int variant)
    {
        // 15.5 falls between pixels 15 and 16, which keeps round shapes symmetrical.
        const double c = (Size - 1) / 2.0;
        var grow = variant; // a pixel or three of difference keeps icons of one kind apart
        return topCategory switch
        {
            // A gun: barrel, body and grip.
            "weapon" => (x, y) => (y is >= 10 and <= 14 && x >= 3 && x <= 28 - grow)
                || (y is >= 14 and <= 24 && x >= 6 && x <= 11),
            // A torso with shoulders.
            "armor" => (x, y) => (y >= 6 && y <= 27 && x >= 8 && x <= 23) || (y >= 6 && y <= 11 && x >= 4 && x <= 27),
            "artefact" => (x, y) => Sq(x - c) + Sq(y - c) <= Sq(9 + grow),
            "attachment" => (x, y) => Sq(x - c) + Sq(y - c) is var d && d <= Sq(12) && d >= Sq(7 - grow),
            "medicine" => (x, y) => (x >= 12 && x <= 19 && y >= 4 && y <= 27) || (y >= 12 && y <= 19 && x >= 4 && x <= 27),
            "food" or "drink" => (x, y) => (x >= 10 && x <= 21 && y >= 10 && y <= 28) || (x >= 13 && x <= 18 && y >= 3 && y <= 10),
            "grenade" => (x, y) => Sq(x - c) + Sq(y - 18) <= Sq(9) || (x >= 13 && x <= 18 && y >= 4 && y <= 10),
            "bullet" => (x, y) => (x % 8) is >= 2 and <= 5 && y >= 8 + (x % 3) && y <= 26,
            "containers" or "backpack" => (x, y) => x >= 5 + grow && x <= 26 - grow && y >= 7 && y <= 26,
            // Anything else: a diamond.
            _ => (x, y) => Math.Abs(x - c) + Math.Abs(y - c) <= 12 + grow,
        };
    }

    private static double Sq(double v) => v * v;
}
