using System.Numerics;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;
using Baraholka.Engine.Tweens;
using Baraholka.Engine.UI;

namespace Baraholka.App.UI;

/// One tab of the main tab bar: a click pulses it and announces its page; selection colours its
/// icon and caption.
public sealed class TabButton : Component
{
    // Set by the screen builder before the component wakes.
    internal int _idPage;
    internal Text? _textName;
    internal Image? _imageIcon;
    internal Color _colorSelectText = Theme.Accent;
    internal Color _colorUnSelectText = Theme.TextSecondary;
    internal Color _colorTextSelect = Theme.Accent;
    internal Color _colorTextUnSelect = Theme.TextSecondary;
    internal float _durationClick = Theme.PulseSeconds;
    internal Ease _easeClick = Theme.PulseEase;
    internal Vector3 _scaleClick = new(Theme.PulseScale, Theme.PulseScale, 1);

    /// Raised on click with the page this tab shows.
    public event Action<int>? OnClickButton;

    /// Raised on click with the tab itself; the tab bar listens.
    public event Action<TabButton>? OnClick;

    public int IDPage => _idPage;

    public void Click()
    {
        OnClickButton?.Invoke(_idPage);
        OnClick?.Invoke(this);
        // A quick second click restarts the pulse from where the first one is instead of
        // stacking two scale animations that fight each other.
        Tween.Kill(Transform);
        var duration = _durationClick;
        var ease = _easeClick;
        var transform = Transform;
        transform.ScaleTo(_scaleClick, duration).SetEase(ease)
            .OnComplete(() => transform.ScaleTo(Vector3.One, duration).SetEase(ease));
    }

    public void Select() => Paint(_colorSelectText, _colorTextSelect);

    public void UnSelect() => Paint(_colorUnSelectText, _colorTextUnSelect);

    private void Paint(Color icon, Color caption)
    {
        _imageIcon?.ColorTo(icon, _durationClick).SetEase(_easeClick);
        _textName?.ColorTo(caption, _durationClick).SetEase(_easeClick);
    }
}
