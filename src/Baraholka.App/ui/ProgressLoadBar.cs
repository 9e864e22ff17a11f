using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.UI;

/// A frame-by-frame spinner: shows its frames in turn, each for a set time.
public sealed class ProgressLoadBar : Component
{
    /// What the builder hands over before the spinner wakes: the image it shows the frames on,
    /// the frames, and how long each shows.
    public sealed record Parts(Image Image, IReadOnlyList<Sprite> Sprites)
    {
        public float FrameSeconds { get; init; } = 0.1f;
    }

    private Parts _parts = null!;

    private float _time;
    private int _currentIndex;

    /// The frame shown now.
    public int CurrentIndex => _currentIndex;

    /// Set once, by the builder, before the spinner wakes.
    public void Init(Parts parts) => _parts = parts ?? throw new ArgumentNullException(nameof(parts));

    protected override void Awake()
    {
        if (_parts is null)
            throw new InvalidOperationException($"{nameof(ProgressLoadBar)} woke without its parts; its builder calls Init first.");
    }

    protected override void OnEnable() => _currentIndex = 0;

    protected override void OnDisable() => _currentIndex = 0;

    protected override void Update()
    {
        var sprites = _parts.Sprites;
        if (sprites.Count == 0)
            return;
        // A new picture asks for its own frame; the same one set again costs nothing.
        _parts.Image.Sprite = sprites[_currentIndex];

        _time -= Time.DeltaTime;
        if (_time > 0)
            return;
        _time = _parts.FrameSeconds;
        _currentIndex = (_currentIndex + 1) % sprites.Count;
    }
}
