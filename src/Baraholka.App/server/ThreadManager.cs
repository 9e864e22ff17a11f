using Baraholka.Engine.Scene;
using Baraholka.Logging;

namespace Baraholka.App.Server;

/// Runs the work that socket threads hand to the main thread, once every fixed step. The queue is
/// process-wide so that code without a scene reference (socket completions) can reach it; the
/// component only has to be alive in the main loop.
public sealed class ThreadManager : Component
{
    internal static MainThreadQueue Queue { get; } = new();

    /// Queues an action for the main thread; callable from any thread.
    public static void ExecuteOnMainThread(Action action) => Queue.Enqueue(action, "queued action");

    /// <inheritdoc cref="ExecuteOnMainThread(Action)"/>
    /// <param name="what">Names the action in the log line written if it throws.</param>
    public static void ExecuteOnMainThread(Action action, string what) => Queue.Enqueue(action, what);

    /// Runs every action queued so far; failures are written to <paramref name="log"/>.
    public static void UpdateMain(ILog log) => Queue.RunPending(log);

    protected override void FixedUpdate() => UpdateMain(Log);

    protected override void OnEnable() => Queue.Wake = Loop.Wake;

    protected override void OnDisable() => Queue.Wake = null;
}
