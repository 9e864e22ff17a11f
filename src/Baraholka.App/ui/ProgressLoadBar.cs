using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.UI;

/// A frame-by-frame spinner: shows its frames in turn, each for a set time.
public sealed class ProgressLoadBar : Component
{
    // Set by the screen builder before the component wakes.
    internal Image? _image;
    internal List<Sprite> _sprites = [];
    internal float _coldown = 0.1f;

    private float _time;
    private int _currentIndex;

    /// The frame shown now.
    public int CurrentIndex => _currentIndex;

    protected override void OnEnable() => _currentIndex = 0;

    protected override void OnDisable() => _currentIndex = 0;

    protected override void Update()
    {
        if (_sprites.Count == 0)
            return;
        // A new picture asks for its own frame; the same one set again costs nothing.
        if (_image is not null)
            _image.Sprite = _sprites[_currentIndex];

        _time -= Time.DeltaTime;
        if (_time > 0)
            return;
        _time = _coldown;
        _currentIndex = (_currentIndex + 1) % _sprites.Count;
    }
}
