using System.Text;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Server;

/// One chat line: the author's name in the colour of their status, a colon, and the text.
public sealed class ChatText : Component
{
    /// What the line's template hands over before the line wakes: the text it shows.
    public sealed record Parts(Text Text);

    private Text _text = null!;

    /// The line's text (our colour markup around the author's escaped name).
    public Text Text => _text;

    /// Set once, by the template, before the line wakes.
    public void Init(Parts parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        _text = parts.Text;
    }

    protected override void Awake()
    {
        if (_text is null)
            throw new InvalidOperationException($"{nameof(ChatText)} woke without its parts; its builder calls Init first.");
        // Users' words, shown as they wrote them in every interface language.
        _text.Translatable = false;
    }

    public void SetText(string text) => _text.Value = text;

    /// The line as markup: "&lt;color=#RRGGBBAA&gt;author&lt;/color&gt;: text". Only the colour tag is
    /// ours; the author's name and the text are shown literally, so nobody can forge a colour or
    /// start a new line.
    public static string Build(string author, string text, Color color)
    {
        ArgumentNullException.ThrowIfNull(author);
        ArgumentNullException.ThrowIfNull(text);
        return $"<color=#{color.R:X2}{color.G:X2}{color.B:X2}{color.A:X2}>{Literal(author)}</color>: {Literal(text)}";
    }

    /// User words fit for one line of rich text: markup escaped, line breaks and other control
    /// characters shown as spaces.
    public static string Literal(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var flat = new StringBuilder(text.Length);
        foreach (var c in text)
            flat.Append(char.IsControl(c) || c is '\u2028' or '\u2029' ? ' ' : c);
        return Text.Escape(flat.ToString());
    }
}
