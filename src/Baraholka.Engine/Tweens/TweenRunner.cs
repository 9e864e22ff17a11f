using Baraholka.Engine.Loop;
using Baraholka.Engine.Scene;

namespace Baraholka.Engine.Tweens;

/// Advances the running animations once per frame in the animation phase, after the frame's
/// updates and routines. An animation started during a frame begins moving on the next one, so
/// its first written value is one frame's progress past its start.
public sealed class TweenRunner : IFrameSystem
{
    private readonly List<Tween> _running = new();
    private readonly List<Tween> _started = new();

    public int Count => _running.Count + _started.Count;

    /// The loop's tween runner, created and plugged into the frame on first use.
    public static TweenRunner Of(GameLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        return loop.GetOrAddSystem(FramePhase.Animation, static () => new TweenRunner());
    }

    public T Add<T>(T tween) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        var loop = tween.Target.Loop;
        tween.Loop = loop;
        tween.StartFrame = loop.Time.FrameCount;
        _started.Add(tween);
        // A resting loop must wake to run it.
        loop.RequestRedraw();
        return tween;
    }

    public void Tick(GameLoop loop)
    {
        // Animations started from inside this pass (a completion starting the next one) stay in
        // the started list until the next frame.
        if (_started.Count > 0)
        {
            _running.AddRange(_started);
            _started.Clear();
        }

        // Every running animation moves something on screen.
        if (_running.Count > 0)
            loop.RequestRedraw();
        try
        {
            var delta = loop.Time.DeltaTime;
            var frame = loop.Time.FrameCount;
            for (var i = 0; i < _running.Count; i++)
            {
                var tween = _running[i];
                if (tween.StartFrame != frame)
                    tween.Advance(delta);
            }
        }
        finally
        {
            _running.RemoveAll(static t => !t.IsPlaying);
        }
    }

    internal int Kill(Func<Tween, bool> match, bool complete)
    {
        var killed = 0;
        killed += KillIn(_running, match, complete);
        killed += KillIn(_started, match, complete);
        return killed;
    }

    private static int KillIn(List<Tween> list, Func<Tween, bool> match, bool complete)
    {
        var killed = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var tween = list[i];
            if (!tween.IsPlaying || !match(tween))
                continue;
            killed++;
            tween.Kill(complete);
        }

        return killed;
    }
}
