using System.Numerics;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.Engine.Tweens;

/// The animation operations views call: each starts at once from the element's current value
/// and returns the running animation, on which an easing and a completion callback are set.
public static class TweenExtensions
{
    public static Tween MoveX(this RectTransform rect, float x, float duration, bool snapping = false) =>
        Start(rect, new MoveTween(rect, new Vector2(x, 0), x: true, y: false, duration, snapping));

    public static Tween MoveY(this RectTransform rect, float y, float duration, bool snapping = false) =>
        Start(rect, new MoveTween(rect, new Vector2(0, y), x: false, y: true, duration, snapping));

    /// Moves to a local position; z is accepted for callers that pass three coordinates and ignored.
    public static Tween MoveTo(this RectTransform rect, Vector3 position, float duration, bool snapping = false) =>
        Start(rect, new MoveTween(rect, new Vector2(position.X, position.Y), x: true, y: true, duration, snapping));

    public static Tween MoveTo(this RectTransform rect, Vector2 position, float duration, bool snapping = false) =>
        rect.MoveTo(new Vector3(position, 0), duration, snapping);

    public static Tween ScaleTo(this RectTransform rect, Vector3 scale, float duration) =>
        Start(rect, new ScaleTween(rect, scale, duration));

    public static Tween ScaleTo(this RectTransform rect, float scale, float duration) =>
        rect.ScaleTo(new Vector3(scale, scale, scale), duration);

    /// Turns to the given angles in degrees the shortest way.
    public static Tween RotateTo(this RectTransform rect, Vector3 angles, float duration) =>
        Start(rect, new RotateTween(rect, angles, duration));

    public static Tween ColorTo(this Image image, Color color, float duration) => StartColor(image, color, duration);

    public static Tween ColorTo(this Text text, Color color, float duration) => StartColor(text, color, duration);

    /// Stops every animation of this element; see <see cref="Tween.Kill(Component, bool)"/>.
    public static int KillTweens(this Component target, bool complete = false) => Tween.Kill(target, complete);

    private static Tween StartColor(Graphic graphic, Color color, float duration) =>
        Start(graphic, new ColorTween(graphic, color, duration));

    private static Tween Start(Component target, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(target);
        return TweenRunner.Of(target.Loop).Add(tween);
    }
}
