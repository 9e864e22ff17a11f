using System.Collections;
using Baraholka.Engine.Scene;

namespace Baraholka.Engine.Loop;

/// Steps every running routine once per frame, in the order they were started.
public sealed class RoutineScheduler
{
    private readonly List<Coroutine> _running = new();
    private readonly GameLoop _loop;

    internal RoutineScheduler(GameLoop loop) => _loop = loop;

    public int Count => _running.Count;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        var coroutine = new Coroutine(owner, routine) { StartFrame = _loop.Time.FrameCount };
        StepGuarded(coroutine);
        if (!coroutine.IsFinished)
            _running.Add(coroutine);
        return coroutine;
    }

    internal void StopAll(Component owner)
    {
        foreach (var coroutine in _running)
        {
            if (coroutine.Owner == owner)
                coroutine.Stop();
        }
    }

    /// When the earliest timed wait ends, in the loop's virtual time (+∞ if none), and whether any
    /// routine waits a frame, a condition or another routine, and so must be polled.
    internal double NextTimer(out bool polled)
    {
        polled = false;
        var next = double.PositiveInfinity;
        foreach (var coroutine in _running)
        {
            if (coroutine.IsFinished)
                continue;
            if (coroutine.ResumeAt > 0 && coroutine.Until is null && coroutine.Awaiting is null && coroutine.AwaitingTask is null)
                next = Math.Min(next, coroutine.ResumeAt);
            else
                polled = true;
        }

        return next;
    }

    internal void StepAll()
    {
        // A routine ran its first step when it was started; it waits for the next frame, whether
        // it was started earlier in this frame (a fixed step, an update) or during this pass. A
        // routine whose first step reads everything and whose next raises "done" would otherwise
        // finish in the frame it began, and nothing of its in-between state would ever be drawn.
        var frame = _loop.Time.FrameCount;
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            if (_running[i].StartFrame != frame)
                StepGuarded(_running[i]);
        }

        _running.RemoveAll(static c => c.IsFinished);
    }

    private void StepGuarded(Coroutine coroutine)
    {
        if (coroutine.IsFinished)
            return;
        if (!coroutine.Owner.IsActiveAndEnabled)
        {
            coroutine.Stop();
            return;
        }

        try
        {
            if (!coroutine.Step(_loop.Time.Time))
                coroutine.Stop();
        }
        catch (Exception exception)
        {
            coroutine.Stop();
            _loop.ReportException(exception, $"routine of {coroutine.Owner.GetType().Name} on '{coroutine.Owner.Name}'");
        }
    }
}
