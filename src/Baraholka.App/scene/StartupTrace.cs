using System.Diagnostics;
using Baraholka.Logging;

namespace Baraholka.App.Scene;

/// With the StartupTrace setting on, writes to the log how long after launch each step of
/// start-up ended, and what memory the process holds when it reaches the game, so a slow or heavy
/// start can be taken apart without a profiler. Off, it costs one check per mark.
public sealed class StartupTrace
{
    private readonly Stopwatch _sinceLaunch;
    private readonly ILog? _log;

    public StartupTrace(Stopwatch sinceLaunch, ILog log, bool enabled)
    {
        _sinceLaunch = sinceLaunch ?? throw new ArgumentNullException(nameof(sinceLaunch));
        _log = enabled ? log : null;
    }

    public bool Enabled => _log is not null;

    /// Logs that <paramref name="step"/> just ended and how much the managed heap has handed out
    /// since launch (what each step allocates, garbage included, is what the collector's young
    /// regions must hold until their first collection); safe from any thread.
    public void Mark(string step) =>
        _log?.Info("Start-up trace: {Step:l} at {Milliseconds:0} ms, {Allocated:0.0} MiB allocated", step, _sinceLaunch.Elapsed.TotalMilliseconds, GC.GetTotalAllocatedBytes() / 1048576.0);

    /// Logs the managed heap and the resident set as they are now.
    public void MarkMemory(string step)
    {
        if (_log is null)
            return;
        var info = GC.GetGCMemoryInfo();
        using var self = Process.GetCurrentProcess();
        _log.Info(
            "Start-up trace: memory at {Step:l}: resident {Resident:0.0} MiB, managed heap {Heap:0.0} MiB in use, {Committed:0.0} MiB committed, {Gen0}/{Gen1}/{Gen2} collections",
            step,
            self.WorkingSet64 / 1048576.0,
            GC.GetTotalMemory(false) / 1048576.0,
            info.TotalCommittedBytes / 1048576.0,
            GC.CollectionCount(0),
            GC.CollectionCount(1),
            GC.CollectionCount(2));
    }
}
