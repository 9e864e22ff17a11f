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
    /// What the tab bar's builder hands over before the tab wakes: the page it shows and its
    /// caption; the icon is optional (a caption-only tab).
    public sealed record Parts(int Page, Text Caption)
    {
        public Image? Icon { get; init; }

        public Color IconSelected { get; init; } = Theme.Accent;

        public Color IconUnselected { get; init; } = Theme.TextSecondary;

        public Color CaptionSelected { get; init; } = Theme.Accent;

        public Color CaptionUnselected { get; init; } = Theme.TextSecondary;

        public float PulseSeconds { get; init; } = Theme.PulseSeconds;

        public Ease PulseEase { get; init; } = Theme.PulseEase;

        public Vector3 PulseScale { get; init; } = new(Theme.PulseScale, Theme.PulseScale, 1);
    }

    private Parts _parts = null!;

    /// Raised on click with the page this tab shows.
    public event Action<int>? OnClickButton;

    /// Raised on click with the tab itself; the tab bar listens.
    public event Action<TabButton>? OnClick;

    public int IDPage => _parts.Page;

    /// Set once, by the builder, before the tab wakes.
    public void Init(Parts parts) => _parts = parts ?? throw new ArgumentNullException(nameof(parts));

    public void Click()
    {
        OnClickButton?.Invoke(_parts.Page);
        OnClick?.Invoke(this);
        // A quick second click restarts the pulse from where the first one is instead of
        // stacking two scale animations that fight each other.
        Tween.Kill(Transform);
        var duration = _parts.PulseSeconds;
        var ease = _parts.PulseEase;
        var transform = Transform;
        transform.ScaleTo(_parts.PulseScale, duration).SetEase(ease)
            .OnComplete(() => transform.ScaleTo(Vector3.One, duration).SetEase(ease));
    }

    /// Whether this is the page shown; the tab bar's caption fit reads it.
    public bool IsSelected { get; private set; }

    /// The caption under the icon.
    public Text Caption => _parts.Caption;

    public void Select()
    {
        IsSelected = true;
        Paint(_parts.IconSelected, _parts.CaptionSelected);
    }

    public void UnSelect()
    {
        IsSelected = false;
        Paint(_parts.IconUnselected, _parts.CaptionUnselected);
    }

    protected override void Awake()
    {
        if (_parts is null)
            throw new InvalidOperationException($"{nameof(TabButton)} woke without its parts; its builder calls Init first.");
    }

    private void Paint(Color icon, Color caption)
    {
        _parts.Icon?.ColorTo(icon, _parts.PulseSeconds).SetEase(_parts.PulseEase);
        _parts.Caption.ColorTo(caption, _parts.PulseSeconds).SetEase(_parts.PulseEase);
    }
}
