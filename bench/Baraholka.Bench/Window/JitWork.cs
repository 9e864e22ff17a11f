using System.Globalization;
using System.Runtime;

namespace Baraholka.Bench.Window;

/// What the JIT compiled on this thread between two moments: a first pick that costs more than
/// later ones shows here whether compiling was the difference.
internal readonly record struct JitWork(long Methods, TimeSpan Time)
{
    public static JitWork Now() => new(JitInfo.GetCompiledMethodCount(currentThread: true), JitInfo.GetCompilationTime(currentThread: true));

    public static string Since(JitWork before)
    {
        var now = Now();
        return string.Create(CultureInfo.InvariantCulture, $"  (JIT: {now.Methods - before.Methods} methods, {(now.Time - before.Time).TotalMilliseconds:0.0} ms)");
    }
}
