using Baraholka.App.UI;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;
using Baraholka.Engine.Tweens;
using Baraholka.Engine.UI;

namespace Baraholka.App.Profiles;

/// The strip of statistics tabs with an underline that slides to the chosen tab and pulses its
/// colour while it moves. The underline's target follows the chosen tab's place each frame, so a
/// resized window keeps it under its tab.
public sealed class CustomTabCategory : Component
{
    // Set by the screen builder.
    internal RectTransform _lineMove = null!;
    internal Image _imageLine = null!;
    internal float _durationMove = 12f;
    internal float _durationColor = Theme.FadeSeconds;
    internal Color _colorMove = Theme.TextPrimary;
    internal Color _colorStay = Theme.Accent;
    internal Ease _easeMove = Ease.OutCubic;

    private readonly List<ProfileCategory> _categories = [];
    private ProfileCategory? _selected;
    private float _currentPositionX;

    public event Action<string>? OnSelectStats;

    public IReadOnlyList<ProfileCategory> Categories => _categories;

    /// The tab chosen last, or null before the first choice.
    public ProfileCategory? Selected => _selected;

    public void AddList(ProfileCategory category)
    {
        ArgumentNullException.ThrowIfNull(category);
        _categories.Add(category);
        category.OnClick += ClickButton;
    }

    /// Chooses the tab at <paramref name="index"/>; an index past the last tab does nothing.
    public void SetButton(int index)
    {
        if (index >= 0 && index < _categories.Count)
            ClickButton(_categories[index]);
    }

    protected override void Start() => SetButton(0);

    protected override void Update()
    {
        if (_selected is null)
            return;
        _currentPositionX = TargetX(_selected);
        var t = Math.Clamp(Time.DeltaTime * _durationMove, 0f, 1f);
        var position = _lineMove.AnchoredPosition;
        _lineMove.AnchoredPosition = position with { X = position.X + ((_currentPositionX - position.X) * t) };
        if (MathF.Abs(_lineMove.Size.X - _selected.LayoutRect.Size.X) > 0.5f)
            _lineMove.SetWidth(_selected.LayoutRect.Size.X);
    }

    protected override void OnDestroy()
    {
        foreach (var category in _categories)
            category.OnClick -= ClickButton;
    }

    private void ClickButton(ProfileCategory category)
    {
        _selected = category;
        OnSelectStats?.Invoke(category.Category);
        _currentPositionX = TargetX(category);
        _imageLine.KillTweens();
        _imageLine.ColorTo(_colorMove, _durationColor).SetEase(_easeMove).OnComplete(() =>
            _imageLine.ColorTo(_colorStay, _durationColor).SetEase(_easeMove));
    }

    // The tab's left edge within the strip: the underline is as wide as the tab and starts there.
    private float TargetX(ProfileCategory category)
    {
        var tab = category.LayoutRect.WorldRect;
        var strip = Transform.WorldRect;
        var scale = Transform.WorldScale.X <= 0 ? 1 : Transform.WorldScale.X;
        return (tab.X + (tab.Width / 2) - strip.X) / scale - (_lineMove.Size.X / 2);
    }
}
