/*
 * Advances an iterator until it yields something to wait for, then stores that wait until a later
 * Step finds it satisfied. Nested iterators run on a stack, innermost first. Step returns true
 * while the routine is alive, even if it only waited.
 */
using System.Collections;
using Baraholka.Engine.Scene;

namespace Baraholka.Engine.Loop;

/// A running routine. Yield it from another routine to wait until it has finished.
public sealed class Coroutine
{
    private readonly Stack<IEnumerator> _stack = new();

    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    public Component Owner { get; }

    public bool IsFinished { get; private set; }

    /// The frame it was started in; it is not stepped again until a later one.
    internal long StartFrame { get; init; }

    internal double ResumeAt { get; set; }

    internal Func<bool>? Until { get; set; }

    internal Coroutine? Awaiting { get; set; }

    internal Task? AwaitingTask { get; set; }

    /// <summary>
    /// Only sets the flag; the next Step sees it and returns false.
    /// </summary>
    public void Stop() => IsFinished = true;

    /// Runs the routine until its next yield. Returns false once it has ended.
    internal bool Step(double now)
    {
        if (IsFinished)
            return false;
        if (!CanResume(now))
            return true;
        ResumeAt = 0;
        Until = null;
        Awaiting = null;
        AwaitingTask = null;

        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            if (!top.MoveNext())
            {
                // A finished nested routine hands control back to its parent within the same step.
                _stack.Pop();
                continue;
            }

            // The routine may have stopped itself during MoveNext, so whatever it yielded is
            // ignored.
            if (IsFinished)
                return false;

            switch (top.Current)
            {
                case null:
                    return true;
                case WaitForSeconds wait:
                    // A wait of 0.5 yielded at 2.0 resumes on the first step at or after 2.5.
                    ResumeAt = now + wait.Seconds;
                    return true;
                case WaitUntil until:
                    // A condition that already holds costs no frame: the loop moves straight on.
                    if (until.Condition())
                        continue;
                    Until = until.Condition;
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case Coroutine other:
                    if (other.IsFinished)
                        continue;
                    Awaiting = other;
                    return true;
                case Task task:
                    // Failed and cancelled tasks count as completed too, so the routine resumes
                    // and must inspect the outcome itself.
                    if (task.IsCompleted)
                        continue;
                    AwaitingTask = task;
                    return true;
                default:
                    return true;
            }
        }

        IsFinished = true;
        return false;
    }

    /// <summary>
    /// Step clears all four waits before moving on, so at most one is set here.
    /// </summary>
    private bool CanResume(double now)
    {
        if (ResumeAt > 0 && now < ResumeAt)
            return false;
        if (Until is not null && !Until())
            return false;
        if (Awaiting is not null && !Awaiting.IsFinished)
            return false;
        if (AwaitingTask is not null && !AwaitingTask.IsCompleted)
            return false;
        return true;
    }
}
