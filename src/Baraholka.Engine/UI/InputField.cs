using System.Numerics;
using System.Text;
using Baraholka.Engine.Input;
using Baraholka.Engine.Rendering;

namespace Baraholka.Engine.UI;

/// A one-line text input. A press on it gives it the keyboard focus and puts the caret at the
/// character under the pointer (a drag selects); while focused it takes typed characters
/// (any script the keyboard layout composes), Backspace, Delete, arrows with Shift to select,
/// Home/End, Ctrl+A/C/X/V, and Enter to submit. What the user typed is always shown literally.
/// The displayed text lives in <see cref="TextComponent"/>, a child text the screen builder makes.
public sealed class InputField : Graphic, IFocusable, IPointerDownHandler, IDragHandler
{
    /// How long the caret stays shown, then hidden, while the field has the focus.
    public const double CaretBlinkSeconds = 0.5;

    private readonly StringBuilder _edit = new();
    private string _value = string.Empty;
    private int _caret;
    private int _anchor;
    private bool _focused;
    private double _caretTime;
    private Color _caretColor = Color.White;
    private Color _selectionColor = new(80, 140, 230, 128);

    /// Raised with the new value after each change, by the user or through <see cref="Value"/>.
    public event Action<string>? OnValueChanged;

    /// Raised with the value when the user presses Enter.
    public event Action<string>? OnSubmit;

    /// Raised with the value when the field loses focus.
    public event Action<string>? OnEndEdit;

    /// The text that shows what was typed; forced to literal display.
    public Text? TextComponent { get; set; }

    /// Shown, when the value is empty, instead of the value.
    public Text? Placeholder { get; set; }

    /// Most characters the value may hold; 0 for no limit.
    public int CharacterLimit { get; set; }

    public bool Interactable { get; set; } = true;

    /// Shows each character as this one (for keys and passwords); null shows the text itself.
    public char? MaskCharacter { get; set; }

    /// When set, typed and pasted characters it refuses are dropped, so the field only ever
    /// holds what it is for; text set by code is taken as it is.
    public Func<char, bool>? CharacterFilter { get; set; }

    public Color CaretColor
    {
        get => _caretColor;
        set => SetVisible(ref _caretColor, value);
    }

    public Color SelectionColor
    {
        get => _selectionColor;
        set => SetVisible(ref _selectionColor, value);
    }

    public string Value
    {
        get => _value;
        set => SetValue(value, notify: true);
    }

    public bool IsFocused => _focused;

    public int CaretPosition => _caret;

    public int SelectionStart => Math.Min(_caret, _anchor);

    public int SelectionEnd => Math.Max(_caret, _anchor);

    bool IFocusable.CanFocus => Interactable;

    public void SetTextWithoutNotify(string value) => SetValue(value, notify: false);

    /// Gives this field the keyboard focus.
    public void Focus() => EventSystem.Of(Loop).SetFocus(this);

    protected internal override void OnEnable()
    {
        EventSystem.Of(Loop);
        Refresh();
    }

    protected internal override void OnDisable()
    {
        var events = EventSystem.Of(Loop);
        if (ReferenceEquals(events.Focused, this))
            events.SetFocus(null);
    }

    void IFocusable.OnFocus()
    {
        _focused = true;
        _caret = _anchor = _value.Length;
        _caretTime = Time.Time;
        RequestRedraw();
    }

    void IFocusable.OnBlur()
    {
        _focused = false;
        _anchor = _caret;
        RequestRedraw();
        OnEndEdit?.Invoke(_value);
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData)
    {
        if (!Interactable)
            return;
        _caret = IndexAt(eventData.Position);
        if (!eventData.Shift)
            _anchor = _caret;
        _caretTime = Time.Time;
        RequestRedraw();
    }

    void IDragHandler.OnDrag(PointerEventData eventData)
    {
        if (!Interactable || !_focused)
            return;
        _caret = IndexAt(eventData.Position);
        RequestRedraw();
    }

    protected internal override void Update()
    {
        if (!_focused || !Interactable)
            return;
        var input = Input;
        foreach (var key in input.KeysPressed)
            HandleKey(key, input.Shift, input.Control);
        if (input.TypedText.Count > 0 && !input.Control)
        {
            _edit.Clear();
            foreach (var c in input.TypedText)
            {
                if (!char.IsControl(c))
                    _edit.Append(c);
            }

            if (_edit.Length > 0)
                Insert(_edit.ToString());
        }
    }

    public override void Draw(IRenderer renderer, RectF clip)
    {
        if (!_focused || TextComponent is null)
            return;
        var rect = TextComponent.Transform.WorldRect;
        var scale = TextComponent.Transform.WorldScale.Y;
        var measurer = Loop.TextMeasurer;
        var fontSize = TextComponent.FontSize;
        var shown = TextComponent.Value;
        var lineHeight = measurer.LineHeight(fontSize) * scale;
        var top = rect.Y + ((rect.Height - lineHeight) * ((int)TextComponent.Alignment / 3) * 0.5f);
        float XAt(int index) => rect.X + (measurer.MeasureWidth(shown.AsSpan(0, Math.Min(index, shown.Length)), fontSize) * scale);
        if (_caret != _anchor)
        {
            var from = XAt(SelectionStart);
            renderer.FillRect(new RectF(from, top, XAt(SelectionEnd) - from, lineHeight), _selectionColor);
        }
        else
        {
            // The caret turns on and off with time alone: ask for the frame of the next turn, so
            // a resting window wakes for the blink and for nothing in between.
            var phase = Math.Floor(Math.Max(0, Time.Time - _caretTime) / CaretBlinkSeconds);
            Loop.RequestRedrawAt(_caretTime + ((phase + 1) * CaretBlinkSeconds));
            if (phase % 2 == 0)
                renderer.FillRect(new RectF(XAt(_caret), top, MathF.Max(1, scale), lineHeight), _caretColor);
        }
    }

    private void HandleKey(Key key, bool shift, bool control)
    {
        _caretTime = Time.Time;
        RequestRedraw();
        switch (key)
        {
            case Key.Backspace:
                if (_caret != _anchor)
                    DeleteSelection();
                else if (_caret > 0)
                    Replace(_caret - 1, _caret, string.Empty);
                break;
            case Key.Delete:
                if (_caret != _anchor)
                    DeleteSelection();
                else if (_caret < _value.Length)
                    Replace(_caret, _caret + 1, string.Empty);
                break;
            case Key.Left:
                MoveCaret(_caret != _anchor && !shift ? SelectionStart : _caret - 1, shift);
                break;
            case Key.Right:
                MoveCaret(_caret != _anchor && !shift ? SelectionEnd : _caret + 1, shift);
                break;
            case Key.Home:
                MoveCaret(0, shift);
                break;
            case Key.End:
                MoveCaret(_value.Length, shift);
                break;
            case Key.A when control:
                _anchor = 0;
                _caret = _value.Length;
                break;
            case Key.C when control:
                if (_caret != _anchor && MaskCharacter is null)
                    Loop.Clipboard.SetText(_value[SelectionStart..SelectionEnd]);
                break;
            case Key.X when control:
                if (_caret != _anchor && MaskCharacter is null)
                {
                    Loop.Clipboard.SetText(_value[SelectionStart..SelectionEnd]);
                    DeleteSelection();
                }

                break;
            case Key.V when control:
                Insert(Loop.Clipboard.GetText() ?? string.Empty);
                break;
            case Key.Enter:
                OnSubmit?.Invoke(_value);
                break;
        }
    }

    private void MoveCaret(int position, bool select)
    {
        _caret = Math.Clamp(position, 0, _value.Length);
        if (!select)
            _anchor = _caret;
    }

    private void DeleteSelection() => Replace(SelectionStart, SelectionEnd, string.Empty);

    /// Inserts at the caret, replacing the selection; line breaks and control characters are
    /// dropped (one line), and what does not fit the limit is cut off.
    private void Insert(string text)
    {
        var clean = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (!char.IsControl(c) && (CharacterFilter is null || CharacterFilter(c)))
                clean.Append(c);
        }

        // Nothing the field takes: the selection stays, as if no key was pressed.
        if (clean.Length == 0 && text.Length > 0)
            return;

        var room = CharacterLimit > 0 ? CharacterLimit - (_value.Length - (SelectionEnd - SelectionStart)) : int.MaxValue;
        if (room <= 0 && clean.Length > 0)
            return;
        if (clean.Length > room)
        {
            var cut = room;
            if (cut > 0 && char.IsHighSurrogate(clean[cut - 1]))
                cut--;
            clean.Length = cut;
        }

        Replace(SelectionStart, SelectionEnd, clean.ToString());
    }

    private void Replace(int from, int to, string with)
    {
        var next = string.Concat(_value.AsSpan(0, from), with, _value.AsSpan(to));
        _caret = from + with.Length;
        _anchor = _caret;
        SetValue(next, notify: true);
    }

    private void SetValue(string? value, bool notify)
    {
        value ??= string.Empty;
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
            value = value[..CharacterLimit];
        if (string.Equals(value, _value, StringComparison.Ordinal))
            return;
        _value = value;
        _caret = Math.Min(_caret, _value.Length);
        _anchor = Math.Min(_anchor, _value.Length);
        Refresh();
        if (notify)
            OnValueChanged?.Invoke(_value);
    }

    private void Refresh()
    {
        if (TextComponent is not null)
        {
            TextComponent.RichText = false;
            TextComponent.Translatable = false;
            TextComponent.Value = MaskCharacter is { } mask ? new string(mask, _value.Length) : _value;
        }

        Placeholder?.SceneObject.SetActive(_value.Length == 0);
    }

    private int IndexAt(Vector2 point)
    {
        if (TextComponent is null || _value.Length == 0)
            return _value.Length;
        var rect = TextComponent.Transform.WorldRect;
        var scale = TextComponent.Transform.WorldScale.X;
        var local = (point.X - rect.X) / scale;
        var shown = TextComponent.Value.AsSpan();
        var measurer = Loop.TextMeasurer;
        var previous = 0f;
        for (var i = 1; i <= shown.Length; i++)
        {
            var width = measurer.MeasureWidth(shown[..i], TextComponent.FontSize);
            if (local < (previous + width) * 0.5f)
                return i - 1;
            previous = width;
        }

        return shown.Length;
    }
}
