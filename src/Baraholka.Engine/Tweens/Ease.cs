namespace Baraholka.Engine.Tweens;

/// The shape of an animation's progress over its duration.
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InBack,
    OutBack,
    InOutBack,
    InElastic,
    OutElastic,
    InOutElastic,
    InBounce,
    OutBounce,
    InOutBounce,
    InSine,
    OutSine,
    InOutSine,
}
