namespace Baraholka.Engine.Tweens;

/// A curve through keys (time, value), straight between them and flat beyond the first and the
/// last: a fade's volume over a clip's progress, for example.
public sealed class AnimationCurve
{
    private readonly (float Time, float Value)[] _keys;

    public AnimationCurve(params (float Time, float Value)[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0)
            throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        _keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public IReadOnlyList<(float Time, float Value)> Keys => _keys;

    public float Evaluate(float time)
    {
        if (float.IsNaN(time) || time <= _keys[0].Time)
            return _keys[0].Value;
        for (var i = 1; i < _keys.Length; i++)
        {
            var (t1, v1) = _keys[i];
            if (time <= t1)
            {
                var (t0, v0) = _keys[i - 1];
                var span = t1 - t0;
                return span <= 0 ? v1 : v0 + ((v1 - v0) * (time - t0) / span);
            }
        }

        return _keys[^1].Value;
    }
}
