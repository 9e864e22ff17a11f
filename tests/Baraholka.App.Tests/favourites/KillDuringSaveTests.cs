using System.Diagnostics;
using Baraholka.App.Favourites;
using Baraholka.App.Platform;
using Baraholka.Engine.Platform;

namespace Baraholka.App.Tests.Favourites;

/// A process killed while it saves the watch list leaves the stored file holding the old list or
/// the new one, never a torn one: the store writes a temp file, flushes it and renames it over.
public sealed class KillDuringSaveTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const int Kills = 200;
    private const int AtOnce = 4;

    [Fact]
    public async Task A_save_killed_at_any_point_leaves_the_old_or_the_new_list()
    {
        var texts = SaveLoop.Lists().Select(FavouritesJson.Write).ToHashSet(StringComparer.Ordinal);
        var root = Path.Combine(Path.GetTempPath(), "baraholka-kill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        var deadline = Stopwatch.StartNew();
        try
        {
            var next = 0;
            var torn = 0;
            async Task Worker(int seed)
            {
                var random = new Random(seed);
                while (true)
                {
                    var run = Interlocked.Increment(ref next);
                    if (run > Kills)
                        return;
                    Assert.True(deadline.Elapsed < TimeSpan.FromMinutes(3), "the kills take far longer than they should");
                    var folder = Path.Combine(root, run.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    await KillOneAsync(folder, TimeSpan.FromMilliseconds(random.NextDouble() * 15));
                    // A temp file left behind: this kill struck in the middle of a save.
                    if (Directory.EnumerateFiles(folder, "*.tmp").Any())
                        Interlocked.Increment(ref torn);
                    var log = new MemoryLog();
                    var store = new FileKeyValueStore(folder, log);
                    Assert.Null(store.SetAsidePath);
                    var stored = store.GetString(FavouritesController.StoreKey, "<missing>");
                    Assert.True(texts.Contains(stored), $"run {run}: the stored list is neither of the two saved ones");
                    Assert.True(FavouritesJson.TryRead(stored, out _, out _));
                    Directory.Delete(folder, recursive: true);
                }
            }

            await Task.WhenAll(Enumerable.Range(1, AtOnce).Select(Worker));
            output.WriteLine($"{torn} of {Kills} kills struck while a temp file was being written");
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// Starts a saving child, waits until its first save is on disk, lets it go on for
    /// <paramref name="after"/>, then kills it.
    private static async Task KillOneAsync(string folder, TimeSpan after)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(SaveLoop).Assembly.Location);
        start.ArgumentList.Add(SaveLoop.Command);
        start.ArgumentList.Add(folder);
        using var child = Process.Start(start)!;
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            var line = await child.StandardOutput.ReadLineAsync(timeout.Token);
            Assert.Equal("ready", line);
            await Task.Delay(after);
        }
        finally
        {
            child.Kill(entireProcessTree: true);
            await child.WaitForExitAsync();
        }
    }
}
