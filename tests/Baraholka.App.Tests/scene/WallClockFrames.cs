using System.Diagnostics;
using Baraholka.Engine.Loop;
using Baraholka.Engine.Raylib;
using Baraholka.Engine.Scene;

namespace Baraholka.App.Tests.Scene;

/// Runs a real window's frames at its own pace, one every 1/60 s of wall-clock time, on a manual
/// clock. A resting frame draws nothing and returns at once, while the X server and the sockets
/// work in real time: without the pace the manual clock would run through start-up's time limits,
/// or past a resize, long before a user could have seen either.
internal static class WallClockFrames
{
    public const double FrameSeconds = 1.0 / 60;

    public static void Run(RaylibHost host, GameLoop loop, ManualClock clock, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            var started = Stopwatch.GetTimestamp();
            clock.Advance(FrameSeconds);
            host.RunFrame(loop);
            var left = TimeSpan.FromSeconds(FrameSeconds) - Stopwatch.GetElapsedTime(started);
            if (left > TimeSpan.Zero)
                Thread.Sleep(left);
        }
    }
}
