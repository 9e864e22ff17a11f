using System.Numerics;
using Baraholka.App.Auction;
using Baraholka.App.Favourites;
using Baraholka.App.Tests.TestApp;
using Baraholka.App.UI;
using Baraholka.Engine.Hosting;
using Baraholka.Engine.Loop;
using Baraholka.Engine.Platform;
using Baraholka.Engine.Raylib;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;
using Xunit.Abstractions;
using Rl = Raylib_cs.Raylib;

namespace Baraholka.App.Tests.Scene;

/// Two of the watcher's lot rows in a real window, the first marked as a new alert: its outline is
/// drawn in the accent colour round the row, the other row has none. Saved as a PNG.
[Collection(AppSceneCollection.Name)]
public sealed class LotHighlightWindowTests
{
    private readonly ITestOutputHelper _output;

    public LotHighlightWindowTests(ITestOutputHelper output) => _output = output;

    [AppWindowTests.AppWindowFact]
    public void A_newly_alerted_lot_row_is_outlined_in_the_accent_colour_and_its_neighbour_is_not()
    {
        var shots = Path.Combine(AppContext.BaseDirectory, "TestResults");
        Directory.CreateDirectory(shots);
        var previousContext = SynchronizationContext.Current;
        var log = new MemoryLog();
        try
        {
            using var host = RaylibHost.Open(
                new RaylibHostOptions
                {
                    Width = 540,
                    Height = 960,
                    Title = "Baraholka lot highlight display test",
                    FontPath = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf"),
                },
                log);
            var clock = new ManualClock();
            var loop = new GameLoop(clock, log, host.Services with { Input = new ScriptedInput() });
            var errors = new List<string>();
            loop.ExceptionHandler = (exception, where) => errors.Add($"{where}: {exception}");
            host.Attach(loop);
            var canvas = new SceneObject("Canvas", loop.Root);
            canvas.AddComponent<Canvas>(c => c.ReferenceResolution = Theme.ReferenceResolution);
            Widgets.Panel(canvas, "Background", Theme.Background);
            var template = AuctionScreen.CellTemplate(null);
            var rows = new List<LootCell>();
            for (var i = 0; i < 2; i++)
            {
                var row = template.Instantiate(canvas);
                row.Transform.Place(new Vector2(0.5f, 0), new Vector2(0, 40 + (i * (LootCell.Height + 16))), new Vector2(480, LootCell.Height));
                row.SetLoot(new ItemAuction { itemId = "pistol-1", amount = 1, endTime = clock.UtcNow.AddHours(3) });
                rows.Add(row);
            }

            void Run(int frames) => WallClockFrames.Run(host, loop, clock, frames);
            try
            {
                Run(2);
                LotHighlight.Set(rows[0], true);
                LotHighlight.Set(rows[1], false);
                Run(3);

                var path = Path.Combine(shots, "lot-highlight.png");
                File.Delete(path);
                host.SaveScreenshot(path);
                Run(1);
                Assert.True(host.LastScreenshotSaved == true, $"the screenshot {path} was not written");
                _output.WriteLine($"Screenshot: {path}");
                var shot = new ScreenPixels(path);
                // The rows' top edges, clear of the corners and of the countdown's accent text.
                RectF TopEdge(LootCell row)
                {
                    var rect = row.Transform.WorldRect;
                    return new RectF(rect.X + 20, rect.Y, rect.Width - 40, LotHighlight.OutlineThickness + 1);
                }

                Assert.True(shot.CountNear(TopEdge(rows[0]), Theme.Accent) >= 300, "the alerted row has no accent outline");
                Assert.Equal(0, shot.CountNear(TopEdge(rows[1]), Theme.Accent));
                Assert.True(errors.Count == 0, "the frames raised errors:\n" + string.Join("\n", errors));
            }
            finally
            {
                loop.Destroy(canvas);
                SynchronizationContext.SetSynchronizationContext(previousContext);
            }
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }

        Assert.False(Rl.IsWindowReady());
    }
}
