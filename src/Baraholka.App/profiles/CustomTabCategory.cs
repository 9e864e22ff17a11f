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
    /// What the screen builder hands over before the strip wakes: the underline and its motion.
    public sealed record Parts(RectTransform Line, Image LineImage)
    {
        /// How fast the underline closes on its tab: the share of the gap it covers per second.
        public float DurationMove { get; init; } = 12f;

        public float DurationColor { get; init; } = Theme.FadeSeconds;

        /// The underline's colour while it moves, and once it has arrived.
        public Color ColorMove { get; init; } = Theme.TextPrimary;

        public Color ColorStay { get; init; } = Theme.Accent;

        public Ease EaseMove { get; init; } = Ease.OutCubic;
    }

    private Parts _parts = null!;            // set once, by Init, before Awake

    private readonly List<ProfileCategory> _categories = [];
    private ProfileCategory? _selected;
    private float _currentPositionX;

    public event Action<string>? OnSelectStats;

    public IReadOnlyList<ProfileCategory> Categories => _categories;

    /// The tab chosen last, or null before the first choice.
    public ProfileCategory? Selected => _selected;

    public void Init(Parts parts) => _parts = parts ?? throw new ArgumentNullException(nameof(parts));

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

    protected override void Awake()
    {
        if (_parts is null)
            throw new InvalidOperationException($"{nameof(CustomTabCategory)} woke without its parts; its builder calls Init first.");
    }

    protected override void Start() => SetButton(0);

    protected override void Update()
    {
        if (_selected is null)
            return;
        _currentPositionX = TargetX(_selected);
        var t = Math.Clamp(Time.DeltaTime * _parts.DurationMove, 0f, 1f);
        var position = _parts.Line.AnchoredPosition;
        _parts.Line.AnchoredPosition = position with { X = position.X + ((_currentPositionX - position.X) * t) };
        if (MathF.Abs(_parts.Line.Size.X - _selected.LayoutRect.Size.X) > 0.5f)
            _parts.Line.SetWidth(_selected.LayoutRect.Size.X);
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
        var line = _parts.LineImage;
        line.KillTweens();
        line.ColorTo(_parts.ColorMove, _parts.DurationColor).SetEase(_parts.EaseMove).OnComplete(() =>
            line.ColorTo(_parts.ColorStay, _parts.DurationColor).SetEase(_parts.EaseMove));
    }

    // The tab's left edge within the strip: the underline is as wide as the tab and starts there.
    private float TargetX(ProfileCategory category)
    {
        var tab = category.LayoutRect.WorldRect;
        var strip = Transform.WorldRect;
        var scale = Transform.WorldScale.X <= 0 ? 1 : Transform.WorldScale.X;
        return (tab.X + (tab.Width / 2) - strip.X) / scale - (_parts.Line.Size.X / 2);
    }
}
