using System.Globalization;

namespace Baraholka.App.Favourites;

/// Reads a price as a person types it: plain digits, or digits grouped by threes with one kind
/// of separator (spaces of any width, ",", "." or "'"), with blanks at either end. An empty field
/// is 0. Anything else, a negative number or one past the 32-bit range is refused, so the
/// editor can say so instead of storing something the user did not mean.
public static class PriceInput
{
    public const string Hint = "Введите целое число от 0 до 2 147 483 647";

    public static bool TryParse(string? text, out int price)
    {
        price = 0;
        var trimmed = (text ?? string.Empty).Trim();
        if (trimmed.Length == 0)
            return true;
        if (!TryDigits(trimmed, out var digits))
            return false;
        // Leading zeros are harmless ("0500" is 500); only the value's size matters.
        var significant = digits.TrimStart('0');
        if (significant.Length > 10)
            return false;
        if (significant.Length == 0)
            return true;
        var value = long.Parse(significant, NumberStyles.None, CultureInfo.InvariantCulture);
        if (value > int.MaxValue)
            return false;
        price = (int)value;
        return true;
    }

    /// The digits of <paramref name="text"/> when it is plain digits or correctly grouped.
    private static bool TryDigits(string text, out string digits)
    {
        digits = string.Empty;
        char? separator = null;
        var groups = new List<string>();
        var start = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsAsciiDigit(c))
                continue;
            var kind = char.IsWhiteSpace(c) ? ' ' : c;
            if (kind is not (' ' or ',' or '.' or '\''))
                return false;
            if (separator is { } seen && seen != kind)
                return false;
            separator = kind;
            groups.Add(text[start..i]);
            start = i + 1;
        }

        groups.Add(text[start..]);
        if (separator is null)
        {
            digits = text;
            return true;
        }

        // 1 000 000: a first group of one to three digits, then groups of exactly three.
        if (groups[0].Length is < 1 or > 3)
            return false;
        for (var i = 1; i < groups.Count; i++)
        {
            if (groups[i].Length != 3)
                return false;
        }

        digits = string.Concat(groups);
        return true;
    }
}
