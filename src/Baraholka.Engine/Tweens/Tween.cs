using Baraholka.Engine.Scene;

namespace Baraholka.Engine.Tweens;

/// A running animation of one value of one element, from the value it had when the animation
/// started to an end value over a duration. It advances once per frame in the animation phase,
/// writes its value every frame, ends exactly at the end value and then runs its completion
/// callback once. Several animations of the same element run side by side unless killed.
public abstract class Tween
{
    private Action? _onComplete;

    /// The easing new animations get when the caller sets none.
    public const Ease DefaultEase = Ease.OutQuad;

    protected Tween(Component target, float duration)
    {
        Target = target ?? throw new ArgumentNullException(nameof(target));
        Duration = float.IsNaN(duration) ? 0 : Math.Max(0, duration);
    }

    /// The element animated (a RectTransform, Image or Text).
    public Component Target { get; }

    public float Duration { get; }

    public float Elapsed { get; private set; }

    public Ease Ease { get; private set; } = DefaultEase;

    /// True from the start until the animation completes or is killed.
    public bool IsPlaying { get; private set; } = true;

    public bool IsComplete { get; private set; }

    internal long StartFrame { get; set; }

    internal GameLoop? Loop { get; set; }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// Sets the callback run once when the animation reaches its end (replacing an earlier one).
    public Tween OnComplete(Action callback)
    {
        _onComplete = callback;
        return this;
    }

    /// Stops the animation. Without <paramref name="complete"/> the value stays where it is and
    /// no callback runs; with it the value jumps to the end and the callback runs.
    public void Kill(bool complete = false)
    {
        if (!IsPlaying)
            return;
        if (complete)
        {
            Finish();
            return;
        }

        IsPlaying = false;
    }

    /// Stops every animation of <paramref name="target"/>; see <see cref="Kill(bool)"/>.
    /// Returns how many were running.
    public static int Kill(Component target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return target.IsDestroyed ? 0 : TweenRunner.Of(target.Loop).Kill(t => ReferenceEquals(t.Target, target), complete);
    }

    /// Stops every animation of any component of <paramref name="target"/> (its position, its
    /// image's colour, ...).
    public static int Kill(SceneObject target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return TweenRunner.Of(target.Loop).Kill(t => t.Target.SceneObject == target, complete);
    }

    /// Writes the value for eased progress <paramref name="progress"/> (0 = start, 1 = end; may
    /// overshoot with back and elastic curves).
    protected abstract void Apply(float progress);

    /// Writes exactly the end value.
    protected abstract void ApplyEnd();

    internal void Advance(float delta)
    {
        if (!IsPlaying)
            return;
        if (Target.IsDestroyed)
        {
            IsPlaying = false;
            return;
        }

        Elapsed += delta;
        if (Elapsed >= Duration)
        {
            Finish();
            return;
        }

        Apply(Easing.Evaluate(Ease, Elapsed / Duration));
    }

    private void Finish()
    {
        IsPlaying = false;
        IsComplete = true;
        if (Target.IsDestroyed)
            return;
        Elapsed = Duration;
        ApplyEnd();
        var callback = _onComplete;
        _onComplete = null;
        if (callback is null)
            return;
        try
        {
            callback();
        }
        catch (Exception exception)
        {
            if (Loop is null)
                throw;
            Loop.ReportException(exception, $"completion of an animation of '{Target.Name}'");
        }
    }
}
