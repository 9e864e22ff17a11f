using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace Baraholka.Logging;

/// Renders a message template with its values the way Serilog's text output renders a message,
/// for logs that are not Serilog (the tests' memory log, a tool's console), so their lines read
/// as the app's log file does: holes bind to the values in order (by index when every hole is a
/// number), a hole without a value stays as written, "{{" and "}}" are braces, strings are quoted
/// unless their hole says ":l", other values are formatted with the hole's format and the
/// invariant culture, sequences read "[1, 2]". A format the value does not take throws, where
/// Serilog would drop the line: a test sees the fault instead of a missing line.
/// Destructuring ("{@Value}") renders as a plain hole: nothing here logs structures.
public static class MessageTemplate
{
    private const int LongByteArray = 1024;

    public static string Render(string template, ReadOnlySpan<object?> values)
    {
        ArgumentNullException.ThrowIfNull(template);
        var holes = Parse(template);
        var bound = Bind(holes, values);
        var output = new StringBuilder(template.Length + (values.Length * 8));
        foreach (var token in holes)
        {
            if (token.Name is null)
                output.Append(token.Text);
            else if (bound.TryGetValue(token.Name, out var value))
                RenderHole(output, token, value);
            else
                output.Append(token.Text);
        }

        return output.ToString();
    }

    /// Named holes take the values in the order they appear (a name seen twice keeps the later
    /// value, for both places); when every hole is a number, each takes the value at its index.
    private static Dictionary<string, object?> Bind(List<Token> tokens, ReadOnlySpan<object?> values)
    {
        var bound = new Dictionary<string, object?>(StringComparer.Ordinal);
        var positional = false;
        foreach (var token in tokens)
        {
            if (token.Name is null)
                continue;
            if (!token.IsPositional)
            {
                positional = false;
                break;
            }

            positional = true;
        }

        var next = 0;
        foreach (var token in tokens)
        {
            if (token.Name is null)
                continue;
            if (positional)
            {
                if (int.TryParse(token.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var index) && index < values.Length)
                    bound[token.Name] = values[index];
            }
            else if (next < values.Length)
            {
                bound[token.Name] = values[next++];
            }
        }

        // Values past the holes are kept under "__" and their index, a name a hole can use.
        for (; !positional && next < values.Length; next++)
            bound["__" + next.ToString(CultureInfo.InvariantCulture)] = values[next];
        return bound;
    }

    private static void RenderHole(StringBuilder output, Token hole, object? value)
    {
        if (hole.Width == 0)
        {
            RenderValue(output, Capture(value, hole.Stringify), hole.Format);
            return;
        }

        var text = new StringBuilder();
        RenderValue(text, Capture(value, hole.Stringify), hole.Format);
        var padding = Math.Max(0, Math.Abs(hole.Width) - text.Length);
        if (hole.Width > 0)
            output.Append(' ', padding).Append(text);
        else
            output.Append(text).Append(' ', padding);
    }

    /// What Serilog keeps of a value: scalars as they are, sequences and dictionaries as their
    /// elements, anything else as the string its ToString gives.
    private static object? Capture(object? value, bool stringify)
    {
        switch (value)
        {
            case null:
                return null;
            case var _ when stringify:
                return value.ToString() ?? "";
            case string:
                return value;
            case byte[] bytes:
                return bytes.Length > LongByteArray
                    ? Convert.ToHexString(bytes, 0, 16) + "... (" + bytes.Length.ToString(CultureInfo.InvariantCulture) + " bytes)"
                    : Convert.ToHexString(bytes);
        }

        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || value is decimal or DateTime or DateTimeOffset or TimeSpan or Guid or Uri or DateOnly or TimeOnly)
            return value;
        if (value is IDictionary dictionary && type.IsConstructedGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && IsScalarKey(type.GenericTypeArguments[0]))
        {
            var pairs = new List<KeyValuePair<object?, object?>>();
            foreach (DictionaryEntry entry in dictionary)
                pairs.Add(new(Capture(entry.Key, false), Capture(entry.Value, false)));
            return new Pairs(pairs);
        }

        if (value is IEnumerable sequence)
        {
            var elements = new List<object?>();
            foreach (var element in sequence)
                elements.Add(Capture(element, false));
            return new Elements(elements);
        }

        if (value is ITuple tuple && type.IsValueType)
        {
            var elements = new List<object?>();
            for (var i = 0; i < tuple.Length; i++)
                elements.Add(Capture(tuple[i], false));
            return new Elements(elements);
        }

        return value.ToString() ?? "";
    }

    private static bool IsScalarKey(Type type) =>
        type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal) || type == typeof(DateTime) || type == typeof(DateTimeOffset)
        || type == typeof(TimeSpan) || type == typeof(Guid) || type == typeof(Uri) || type == typeof(DateOnly) || type == typeof(TimeOnly);

    private static void RenderValue(StringBuilder output, object? captured, string? format)
    {
        switch (captured)
        {
            case null:
                output.Append("null");
                break;
            case string text when format == "l":
                output.Append(text);
                break;
            case string text:
                output.Append('"').Append(text.Replace("\"", "\\\"", StringComparison.Ordinal)).Append('"');
                break;
            case Elements elements:
                output.Append('[');
                for (var i = 0; i < elements.Items.Count; i++)
                {
                    if (i > 0)
                        output.Append(", ");
                    RenderValue(output, elements.Items[i], format);
                }

                output.Append(']');
                break;
            case Pairs pairs:
                output.Append('[');
                for (var i = 0; i < pairs.Items.Count; i++)
                {
                    if (i > 0)
                        output.Append(", ");
                    output.Append('(');
                    RenderValue(output, pairs.Items[i].Key, null);
                    output.Append(": ");
                    RenderValue(output, pairs.Items[i].Value, null);
                    output.Append(')');
                }

                output.Append(']');
                break;
            case IFormattable formattable:
                output.Append(formattable.ToString(format, CultureInfo.InvariantCulture));
                break;
            default:
                output.Append(captured);
                break;
        }
    }

    /// The template as text runs and holes; a brace that opens no valid hole is text.
    private static List<Token> Parse(string template)
    {
        var tokens = new List<Token>();
        var at = 0;
        while (at < template.Length)
        {
            var text = new StringBuilder();
            while (at < template.Length)
            {
                var c = template[at];
                if (c == '{')
                {
                    if (at + 1 < template.Length && template[at + 1] == '{')
                    {
                        text.Append('{');
                        at += 2;
                        continue;
                    }

                    break;
                }

                text.Append(c);
                at += c == '}' && at + 1 < template.Length && template[at + 1] == '}' ? 2 : 1;
            }

            if (text.Length > 0)
                tokens.Add(new Token(text.ToString()));
            if (at < template.Length)
                tokens.Add(ParseHole(template, ref at));
        }

        return tokens;
    }

    private static Token ParseHole(string template, ref int at)
    {
        var first = at;
        var close = template.IndexOf('}', at + 1);
        if (close == -1)
        {
            at = template.Length;
            return new Token(template[first..]);
        }

        at = close + 1;
        var raw = template[first..at];
        var content = raw[1..^1];
        var formatAt = content.IndexOf(':', StringComparison.Ordinal);
        var widthAt = content.IndexOf(',', StringComparison.Ordinal);
        string name;
        string? format = null;
        string? width = null;
        if (widthAt == -1 || (formatAt != -1 && widthAt > formatAt))
        {
            name = formatAt == -1 ? content : content[..formatAt];
            if (formatAt != -1 && formatAt < content.Length - 1)
                format = content[(formatAt + 1)..];
        }
        else
        {
            name = content[..widthAt];
            var widthEnd = formatAt == -1 ? content.Length : formatAt;
            if (widthEnd == widthAt + 1)
                return new Token(raw);
            width = content[(widthAt + 1)..widthEnd];
            if (formatAt != -1 && formatAt < content.Length - 1)
                format = content[(formatAt + 1)..];
        }

        var stringify = false;
        if (name.Length > 0 && name[0] is '@' or '$')
        {
            stringify = name[0] == '$';
            name = name[1..];
        }

        if (!IsValidName(name))
            return new Token(raw);
        var alignment = 0;
        if (width is not null && !TryParseWidth(width, out alignment))
            return new Token(raw);
        return new Token(raw, name, format, alignment, stringify);
    }

    /// A width is a number, negative to pad on the right.
    private static bool TryParseWidth(string width, out int alignment)
    {
        alignment = 0;
        if (!width.All(c => char.IsAsciiDigit(c) || c == '-') || width.LastIndexOf('-') > 0)
            return false;
        var left = width[0] == '-';
        if (!int.TryParse(left ? width[1..] : width, NumberStyles.None, CultureInfo.InvariantCulture, out var size))
            return false;
        alignment = left ? -size : size;
        return true;
    }

    /// A number, or names joined by dots, each starting with a letter or an underscore.
    private static bool IsValidName(string name)
    {
        if (name.Length > 0 && name.All(char.IsAsciiDigit))
            return true;
        foreach (var part in name.Split('.'))
        {
            if (part.Length == 0 || !(char.IsLetter(part[0]) || part[0] == '_') || !part.All(c => char.IsLetterOrDigit(c) || c == '_'))
                return false;
        }

        return true;
    }

    /// A run of text (<see cref="Name"/> null) or a hole; <see cref="Text"/> is a hole as written.
    private sealed record Token(string Text, string? Name = null, string? Format = null, int Width = 0, bool Stringify = false)
    {
        public bool IsPositional => Name is not null && Name.All(char.IsAsciiDigit);
    }

    private sealed record Elements(List<object?> Items);

    private sealed record Pairs(List<KeyValuePair<object?, object?>> Items);
}
