using Baraholka.Engine.Tweens;

namespace Baraholka.App.Sound;

/// Sets the source's volume from a curve over the clip's progress. On a looping sound it stops
/// at 90 % of the clip and keeps that volume for the repeats, so a fade-in happens once and the
/// loop does not dip each time round.
public sealed class Fade : SoundEffect
{
    public const float CompletedProgress = 0.9f;

    private readonly AnimationCurve _fade;

    public Fade(AnimationCurve fade) => _fade = fade ?? throw new ArgumentNullException(nameof(fade));

    public override void Update()
    {
        if (_source is null || _clip is null || Asset is null || !_source.IsPlaying)
            return;
        var progress = _clip.Length > 0 ? _source.PlaybackTime / _clip.Length : 0f;
        if (!IsCompletedEffect)
            _source.Volume = Math.Clamp(_fade.Evaluate(progress), 0f, Asset.Settings.Volume);
        if (Asset.Settings.IsLoop && progress >= CompletedProgress)
            IsCompletedEffect = true;
    }
}
