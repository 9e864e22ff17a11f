using System.Globalization;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.UI;

/// How old the data of a view is («обновлено 12 с назад», then minutes, then hours), with a
/// refresh control beside it; while the service makes requests wait, when the next will go
/// («повтор через 8 с»). The figure is worked out every frame from two instants, but the text
/// is made again only when the figure shown changes, so a resting view allocates nothing.
public sealed class DataAge : Component
{
    public const string TextRefresh = "Обновить";
    public const string TextLoading = "обновляется…";

    /// What <see cref="Build"/> hands over before the line wakes: the text it writes, and the
    /// source whose age it shows (a view built before its source exists sets that later).
    public sealed record Parts(Text Text)
    {
        public IDataAgeSource? Source { get; init; }
    }

    private Text _text = null!;
    private IDataAgeSource? _source;

    private Shown _shown = new(DataAgeKind.None, -1);

    /// The source whose age is shown; a view built before its source exists sets it later.
    public IDataAgeSource? Source
    {
        get => _source;
        set
        {
            _source = value;
            ShowAge();
        }
    }

    public string ShownText => _text.Value;

    /// The line itself, where it stands on screen.
    public Text Label => _text;

    /// Set once, by the builder, before the line wakes.
    public void Init(Parts parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        _text = parts.Text;
        _source = parts.Source;
    }

    /// Adds the line and its refresh control across the bottom of <paramref name="parent"/>,
    /// <paramref name="height"/> tall: the one line a view needs to say how old its data is.
    public static DataAge AddTo(SceneObject parent, IDataAgeSource? source, float height = 24)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var row = new SceneObject("DataAge", parent);
        var t = row.Transform;
        t.AnchorMin = new System.Numerics.Vector2(0, 1);
        t.AnchorMax = new System.Numerics.Vector2(1, 1);
        t.Pivot = new System.Numerics.Vector2(0.5f, 1);
        t.SizeDelta = new System.Numerics.Vector2(0, height);
        t.AnchoredPosition = System.Numerics.Vector2.Zero;
        return Build(row, source);
    }

    /// Fills <paramref name="row"/> (already placed) with the line and the refresh control.
    public static DataAge Build(SceneObject row, IDataAgeSource? source)
    {
        ArgumentNullException.ThrowIfNull(row);
        const float buttonWidth = 84;
        var text = Widgets.Label(row, "TextAge", string.Empty, Theme.FontCaption, Theme.TextSecondary, TextAnchor.MiddleRight);
        text.Transform.Stretch(0, 0, buttonWidth + Theme.SpaceS, 0);
        text.Wrap = false;
        LegibleText.Apply(text);
        var button = new SceneObject("ButtonRefresh", row);
        button.Transform.AnchorMin = new System.Numerics.Vector2(1, 0);
        button.Transform.AnchorMax = System.Numerics.Vector2.One;
        button.Transform.Pivot = new System.Numerics.Vector2(1, 0.5f);
        button.Transform.SizeDelta = new System.Numerics.Vector2(buttonWidth, -2);
        button.Transform.AnchoredPosition = System.Numerics.Vector2.Zero;
        var face = button.AddComponent<Image>(i =>
        {
            i.Color = Theme.SecondaryButton.Face;
            i.CornerRadius = Theme.RadiusCell;
        });
        LegibleText.Apply(Widgets.Label(button, "Label", TextRefresh, Theme.FontCaption, Theme.TextPrimary)).Transform.Stretch();
        DataAge age = null!;
        Widgets.Clickable(button, face, () => age.ReloadData(), Theme.SecondaryButton);
        age = row.AddComponent<DataAge>(a => a.Init(new Parts(text) { Source = source }));
        return age;
    }

    /// The refresh control: reloads the source's data, unless a load already runs.
    public void ReloadData()
    {
        if (_source is { IsLoading: false } source)
            source.Refresh();
    }

    protected override void Awake()
    {
        if (_text is null)
            throw new InvalidOperationException($"{nameof(DataAge)} woke without its parts; its builder calls Init first.");
    }

    protected override void Update() => ShowAge();

    private void ShowAge()
    {
        if (_text is null)
            return;
        var shown = Measure();
        if (shown == _shown)
            return;
        _shown = shown;
        _text.Value = Format(shown);
    }

    private Shown Measure()
    {
        if (_source is not { } source)
            return new Shown(DataAgeKind.None, 0);
        var now = Time.UtcNow;
        // Counted from the shared second boundary, so the line turns in the same frame as every
        // countdown on screen.
        var second = SecondBoundary.Floor(now);
        if (source.RetryAt > now)
            return new Shown(DataAgeKind.Retry, (long)Math.Ceiling((source.RetryAt - second).TotalSeconds));
        if (source.IsLoading)
            return new Shown(DataAgeKind.Loading, 0);
        if (source.UpdatedAt is not { } updated)
            return new Shown(DataAgeKind.None, 0);
        var seconds = Math.Max(0, (long)Math.Floor((second - SecondBoundary.Floor(updated)).TotalSeconds));
        return seconds switch
        {
            < 60 => new Shown(DataAgeKind.Seconds, seconds),
            < 3600 => new Shown(DataAgeKind.Minutes, seconds / 60),
            _ => new Shown(DataAgeKind.Hours, seconds / 3600),
        };
    }

    /// The line for a figure: «обновлено 12 с назад», «обновлено 3 мин назад», «обновлено 2 ч
    /// назад», «повтор через 8 с».
    public static string Format(DataAgeKind kind, long value) => kind switch
    {
        DataAgeKind.Seconds => string.Create(CultureInfo.InvariantCulture, $"обновлено {value} с назад"),
        DataAgeKind.Minutes => string.Create(CultureInfo.InvariantCulture, $"обновлено {value} мин назад"),
        DataAgeKind.Hours => string.Create(CultureInfo.InvariantCulture, $"обновлено {value} ч назад"),
        DataAgeKind.Retry => string.Create(CultureInfo.InvariantCulture, $"повтор через {value} с"),
        DataAgeKind.Loading => TextLoading,
        _ => string.Empty,
    };

    private static string Format(Shown shown) => Format(shown.Kind, shown.Value);

    private readonly record struct Shown(DataAgeKind Kind, long Value);
}
