using System.Numerics;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;
using Baraholka.Engine.Tweens;
using Baraholka.Engine.UI;

namespace Baraholka.App.UI;

/// An on/off switch with a sliding knob.
public sealed class CustomToggle : Component
{
    /// What the switch's builder hands over before it wakes: the knob and the track, and where
    /// the knob stands when on and when off.
    public sealed record Parts(Image Knob, Image Track, Vector3 OnPosition, Vector3 OffPosition)
    {
        public Color KnobOff { get; init; } = Theme.TextSecondary;

        public Color KnobOn { get; init; } = Theme.OnAccent;

        public Color TrackOff { get; init; } = Theme.SurfaceRaised;

        public Color TrackOn { get; init; } = Theme.Accent;

        public float MoveSeconds { get; init; } = Theme.FadeSeconds;

        public Ease MoveEase { get; init; } = Theme.SlideEase;
    }

    private Parts _parts = null!;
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

    /// Set once, by the builder, before the switch wakes.
    public void Init(Parts parts) => _parts = parts ?? throw new ArgumentNullException(nameof(parts));

    /// True once <see cref="SetState"/> ran: the switch then wakes showing that state, not on.
    public bool StateGiven { get; private set; }

    /// Shows <paramref name="state"/> at once, without animation or event. Called before the
    /// switch wakes (a stored choice restored while its page is hidden), the state is kept.
    public void SetState(bool state)
    {
        StateGiven = true;
        Show(state);
    }

    private void Show(bool state)
    {
        _currentState = state;
        var knob = _parts.Knob;
        var position = state ? _parts.OnPosition : _parts.OffPosition;
        knob.Transform.AnchoredPosition = new Vector2(position.X, position.Y);
        knob.Color = state ? _parts.KnobOn : _parts.KnobOff;
        _parts.Track.Color = state ? _parts.TrackOn : _parts.TrackOff;
    }

    protected override void Awake()
    {
        if (_parts is null)
            throw new InvalidOperationException($"{nameof(CustomToggle)} woke without its parts; its builder calls Init first.");
        if (!StateGiven)
            Show(true);
    }

    private void Animate(bool on)
    {
        var knob = _parts.Knob;
        knob.Transform.MoveTo(on ? _parts.OnPosition : _parts.OffPosition, _parts.MoveSeconds).SetEase(_parts.MoveEase);
        knob.Color = on ? _parts.KnobOn : _parts.KnobOff;
        _parts.Track.ColorTo(on ? _parts.TrackOn : _parts.TrackOff, _parts.MoveSeconds);
    }
}
