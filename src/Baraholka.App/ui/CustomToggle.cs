using System.Numerics;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;
using Baraholka.Engine.Tweens;
using Baraholka.Engine.UI;

namespace Baraholka.App.UI;

/// An on/off switch with a sliding knob.
public sealed class CustomToggle : Component
{
    // Set by the screen builder before the component wakes.
    internal Image? _circle;
    internal Image? _bg;
    internal Color _colorDisableCircle = Theme.TextSecondary;
    internal Color _colorEnableCircle = Theme.OnAccent;
    internal Color _cololDisableBg = Theme.SurfaceRaised;
    internal Color _colorEnableBg = Theme.Accent;
    internal Vector3 _disablePosition;
    internal Vector3 _enablePosition;
    internal float _durationMove = Theme.FadeSeconds;
    internal Ease _easeMove = Theme.SlideEase;
    private bool _currentState;

    /// Raised when a click changes the state, before the knob moves.
    public event Action<bool>? OnUpdateState;

    /// Setting it raises <see cref="OnUpdateState"/> and then animates to the value held after
    /// the listeners ran.
    public bool CurrentState
    {
        get => _currentState;
        set
        {
            _currentState = value;
            OnUpdateState?.Invoke(value);
            Animate(_currentState);
        }
    }

    public void Click() => CurrentState = !CurrentState;

    /// Shows <paramref name="state"/> at once, without animation or event.
    public void SetState(bool state)
    {
        _currentState = state;
        if (_circle is not null)
        {
            var position = state ? _enablePosition : _disablePosition;
            _circle.Transform.AnchoredPosition = new Vector2(position.X, position.Y);
            _circle.Color = state ? _colorEnableCircle : _colorDisableCircle;
        }

        if (_bg is not null)
            _bg.Color = state ? _colorEnableBg : _cololDisableBg;
    }

    protected override void Awake() => SetState(true);

    private void Animate(bool on)
    {
        if (_circle is not null)
        {
            _circle.Transform.MoveTo(on ? _enablePosition : _disablePosition, _durationMove).SetEase(_easeMove);
            _circle.Color = on ? _colorEnableCircle : _colorDisableCircle;
        }

        _bg?.ColorTo(on ? _colorEnableBg : _cololDisableBg, _durationMove);
    }
}
