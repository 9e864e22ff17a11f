using System.Collections;
using System.Text;
using Baraholka.Engine.Loop;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.UI;

/// A text that types itself out one character per step. A markup tag of our own appears whole in
/// one step. Words from users or servers go through <see cref="SetTargetLiteral"/>, which escapes
/// them: the routine treats a "&lt;" as the start of a tag and stops at one that never closes.
public sealed class AnimationShowText : Component
{
    /// How the text types, handed over by a builder that wants another pace than the theme's;
    /// a text built without it types at the theme's pace.
    public sealed record Parts
    {
        public float StepSeconds { get; init; } = Theme.TypingStepSeconds;
    }

    private Parts _parts = new();

    private Text? _text;
    private WaitForSeconds _delay = null!;
    private Action? _complete;
    private string _currentText = string.Empty;
    private readonly StringBuilder _shown = new();

    public event Action? OnCompleteAnimation;

    /// The whole text the routine types out (markup included).
    public string Target => _currentText;

    /// Set once, by the builder, before the text wakes.
    public void Init(Parts parts) => _parts = parts ?? throw new ArgumentNullException(nameof(parts));

    /// Sets a target built from our own markup; nothing animates yet.
    public void SetTarget(string text)
    {
        TakeText().Value = string.Empty;
        _currentText = text ?? string.Empty;
    }

    /// Sets a target that is a user's or a server's words: every "&lt;" in it shows as typed.
    public void SetTargetLiteral(string text) => SetTarget(Text.Escape(text ?? string.Empty));

    /// Starts typing the target and runs <paramref name="complete"/> when done; on an inactive
    /// object nothing happens and the action does not run.
    public void SetText(Action? complete)
    {
        if (!SceneObject.ActiveInHierarchy)
            return;
        _complete = complete;
        StartCoroutine(Type(_currentText));
    }

    /// Stops typing and shows the whole target; the remembered action does not run.
    public void Fast()
    {
        StopAllCoroutines();
        TakeText().Value = _currentText;
    }

    /// Shows <paramref name="text"/> at once; the target and a running routine stay as they are.
    public void SetTextFast(string text) => TakeText().Value = text ?? string.Empty;

    protected override void Awake()
    {
        TakeText().Value = string.Empty;
        _delay = new WaitForSeconds(_parts.StepSeconds);
    }

    private Text TakeText() => _text ??= GetComponent<Text>() ?? throw new InvalidOperationException($"{Name}: typed text needs a Text on its object.");

    private IEnumerator Type(string source)
    {
        var text = TakeText();
        _shown.Clear();
        text.Value = string.Empty;
        if (source.Length == 0)
            yield break;
        // The words are typed in the interface's language: a half-typed Russian text matches no
        // entry of the translator, so it is translated whole first.
        var target = text.Translatable && Loop.Translator is { } translator ? translator.Translate(source) : source;
        var whole = true;
        for (var i = 0; i < target.Length; i++)
        {
            if (target[i] == '<')
            {
                var close = target.IndexOf('>', i);
                if (close < 0)
                {
                    whole = false;
                    break; // an unclosed tag: the rest is not shown
                }
                _shown.Append(target, i, close - i + 1);
                i = close + 1;
            }

            if (i < target.Length)
                _shown.Append(target[i]);
            text.Value = _shown.ToString();
            yield return _delay;
        }

        // The whole text stands in its own words again, so a later language switch re-words it.
        if (whole)
            text.Value = source;
        var complete = _complete;
        complete?.Invoke();
        OnCompleteAnimation?.Invoke();
    }
}
