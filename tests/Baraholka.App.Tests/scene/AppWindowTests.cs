using System.Diagnostics;
using System.Numerics;
using Baraholka.App.Browse;
using Baraholka.App.Core;
using Baraholka.App.Core.RemoteConfig;
using Baraholka.App.Platform;
using Baraholka.App.Scene;
using Baraholka.App.Settings;
using Baraholka.App.Tests.TestApp;
using Baraholka.App.UI;
using Baraholka.Catalogue.Records;
using Baraholka.Catalogue.Tests.Records;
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

/// The whole app in a real window, on the real companion server and sandbox in-process, walked
/// from start-up to the guide grid and an item's details; each stop is saved as a PNG and its
/// pixels checked. Raylib allows one window per process and binds its GL context to the thread
/// that opened it, so everything runs in one test, in order, on one window.
[Collection(AppSceneCollection.Name)]
public sealed class AppWindowTests
{
    private const string Title = "Baraholka app display test";
    private const double FrameSeconds = WallClockFrames.FrameSeconds;
    private static readonly TimeSpan _startupLimit = TimeSpan.FromSeconds(20);

    private readonly ITestOutputHelper _output;

    public AppWindowTests(ITestOutputHelper output) => _output = output;

    [AppWindowFact]
    public void Main_window_guide_grid_and_item_details_are_drawn_with_russian_text_icons_and_rank_colours()
    {
        var shots = Path.Combine(AppContext.BaseDirectory, "TestResults");
        Directory.CreateDirectory(shots);
        var dataFolder = Path.Combine(Path.GetTempPath(), "baraholka-display-" + Guid.NewGuid().ToString("N"));
        var previousContext = SynchronizationContext.Current;
        var log = new MemoryLog();
        var errors = new List<string>();
        var local = LocalServices.StartAsync(1, dataFolder, Serilog.Core.Logger.None).GetAwaiter().GetResult();
        try
        {
            using var remoteConfig = new HttpRemoteConfigService(new HttpRemoteConfigOptions { BaseAddress = local.RemoteConfigAddress }, dataFolder, log);
            using var host = DisplayWindow.OpenHost(Title, log);
            var clock = new ManualClock();
            // The pointer is scripted rather than taken from the window, so clicks land exactly on
            // the objects asked for and a developer's own mouse plays no part.
            var input = new ScriptedInput();
            var loop = new GameLoop(clock, log, host.Services with { Input = input });
            loop.ExceptionHandler = (exception, where) => errors.Add($"{where}: {exception}");
            host.Attach(loop);
            var scene = AppScene.Build(loop, new AppSceneSettings
            {
                RemoteConfig = remoteConfig,
                Store = new FileKeyValueStore(dataFolder, log),
                Browser = new RecordingBrowser(),
                GlobalSettings = new GlobalSettings(),
                CurrentVersion = 1,
                UrlUpdate = "https://example.invalid/update",
                StartupTimeLimitSeconds = 15,
            });
            var window = new Window(host, loop, clock, input, log, errors);
            try
            {
                window.RunUntil(() => scene.GameManager.CurrentState == GameState.Game, $"start-up to reach {GameState.Game}", () => $"state {scene.GameManager.CurrentState}");
                // Start-up opens the account login window; the walk goes on under it.
                Assert.True(scene.AccountLogin.Window.IsOpen, "start-up did not open the account login window");
                scene.AccountLogin.Window.CloseWindow();
                window.Run(30);
                AssertMainWindow(window.Shoot(Path.Combine(shots, "main.png"), _output), scene);

                var (category, cells) = PickGuideCategory(window, scene);
                // Icons are decoded the first time they are drawn; a few frames let them all arrive.
                window.Run(20);
                var gridShot = window.Shoot(Path.Combine(shots, "grid.png"), _output);
                AssertGrid(gridShot, scene, cells, category);
                AssertHeaderAndMark(gridShot, scene, category);

                // An item above the lowest rank, so the details show a rank colour other than grey.
                var language = scene.ItemManager.Language;
                var cell = cells.FirstOrDefault(c => language.GetColor(c.CurrentItem!.color) != Theme.Ranks[0]) ?? cells[0];
                window.Click(cell.SceneObject);
                window.Run((int)(0.6 / FrameSeconds));
                Assert.True(scene.Browse.Details.IsOpen, "clicking a guide cell did not open the details window");
                AssertDetails(window.Shoot(Path.Combine(shots, "details.png"), _output), scene, cell);
                ShowLanguages(window, scene, loop, host.Fonts, cell.CurrentItem!, shots);

                input.AddKey(Engine.Input.Key.Escape);
                window.Run((int)(0.6 / FrameSeconds));
                Assert.False(scene.Browse.Details.IsOpen, "Escape did not close the details window");
                SearchEverywhere(window, scene, input, shots);

                // Tab from the search field goes to «Везде»: the ring is drawn around it.
                input.AddKey(Engine.Input.Key.Tab);
                window.Run(2);
                AssertFocusRing(window.Shoot(Path.Combine(shots, "focus.png"), _output), scene);
                AssertFillAfterScrollShowsFirstRow(window, scene, input, shots);

                foreach (var (width, height) in new[] { (400, 700), (900, 1000), (540, 960) })
                {
                    Rl.SetWindowSize(width, height);
                    window.Run(10);
                    Assert.Equal(new Vector2(width, height), loop.ScreenSize);
                    AssertGridFits(window.Shoot(Path.Combine(shots, $"grid-{width}x{height}.png"), _output), scene);
                }

                ShowArtefactAtLevel(window, scene, cell.CurrentItem!.Icon, shots);
                SwitchRegion(window, scene, shots);
            }
            finally
            {
                loop.Destroy(scene.Root);
                SynchronizationContext.SetSynchronizationContext(previousContext);
            }

            Assert.True(errors.Count == 0, "the frames raised errors:\n" + string.Join("\n", errors));
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
            local.DisposeAsync().AsTask().GetAwaiter().GetResult();
            if (Directory.Exists(dataFolder))
                Directory.Delete(dataFolder, recursive: true);
        }

        Assert.False(Rl.IsWindowReady());
    }

    /// The guide under an item's open details in Russian, English and Korean, switched in the
    /// running app: item texts in the language, the interface in English for both others, every
    /// character drawn from an atlas (no question marks), and the Hangul atlas made only once
    /// Korean is shown.
    private void ShowLanguages(Window window, AppScene scene, GameLoop loop, RaylibFonts fonts, Item item, string shots)
    {
        Assert.Equal(0, fonts.HangulAtlasCount);
        foreach (var language in new[] { "ru", "en", "ko" })
        {
            scene.Language.Set(language);
            window.Run(20);
            Assert.True(scene.Browse.Details.IsOpen, $"the details closed on the switch to {language}");
            var shot = window.Shoot(Path.Combine(shots, $"lang-{language}.png"), _output);
            var name = scene.Browse.Details.Name;
            Assert.Equal(item.name!.lines!.In(language), name.VisibleText);
            shot.AssertInkOf(name.Transform.WorldRect, scene.ItemManager.Language.GetColor(item.color), Theme.Surface, 20, $"the item's name in {language}");
            var screen = new RectF(0, 0, loop.ScreenSize.X, loop.ScreenSize.Y);
            var shown = loop.FindActive<Text>().Where(t => t.VisibleText.Length > 0 && t.Transform.WorldRect.Overlaps(screen)).Select(t => t.VisibleText).ToList();
            Assert.All(shown, t => Assert.True(t.EnumerateRunes().All(r => FontCodepoints.Covers(r.Value)), $"\"{t}\" has a character no atlas draws"));
            if (language != "ru")
                Assert.DoesNotContain(shown, t => t.Any(c => c is >= 'А' and <= 'я'));
            Assert.Equal(language == "ko", fonts.HangulAtlasCount > 0);
        }

        scene.Language.Set("ru");
        window.Run(20);
    }

    /// The settings page's EU button switches the running app to the global edition: the button
    /// is painted as chosen, RU's is not, and the guide's trees are built again from the new
    /// catalogue and drawn.
    private void SwitchRegion(Window window, AppScene scene, string shots)
    {
        scene.MainWindow.ShowPage(SettingsScreen.PageKey);
        window.Run(30);
        var buttons = scene.Settings.RegionButtons;
        window.Click(buttons[1]);
        window.RunUntil(() => scene.ItemManager.Replacing is { IsCompleted: true }, "the EU catalogue to load", () => $"edition {scene.ItemManager.Edition}");
        window.Run(10);
        Assert.Equal(("EU", "global"), (scene.Region.Current, scene.ItemManager.Edition));
        var choice = window.Shoot(Path.Combine(shots, "region.png"), _output);
        choice.AssertNear(buttons[1].Transform.WorldRect, [Theme.Accent], 200, "the chosen EU button in the accent colour");
        Assert.True(choice.CountNear(buttons[0].Transform.WorldRect, [Theme.Accent], 20) < 3, "the RU button is still painted as chosen");

        scene.MainWindow.ShowPage(BrowseScreens.GuidePageKey);
        window.Run(30);
        var (category, cells) = PickGuideCategory(window, scene);
        window.Run(20);
        Assert.NotEmpty(cells);
        Assert.All(cells, c => Assert.Same(c.CurrentItem, scene.ItemManager.GetItem(c.CurrentItem!.id!)));
        // The search of the walk before is still typed, so the cells are its matches, lowest
        // rank first: each is drawn with its icon on its rank's background.
        var shot = window.Shoot(Path.Combine(shots, "region-grid.png"), _output);
        var language = scene.ItemManager.Language;
        var viewport = scene.Browse.Lists[TypeSelectCategory.Guide].Grid.Parent!.Transform.WorldRect;
        foreach (var cell in cells.Where(c => Contains(viewport, IconRect(c))).Take(4))
        {
            var background = Over(language.GetColor(cell.CurrentItem!.color) with { A = 48 }, Theme.Background);
            shot.AssertVaried(IconRect(cell), background, 0.05, $"icon of {cell.CurrentItem.id} in \"{category}\" after the switch");
        }
    }

    /// The header's title and the tab bar are drawn, and the start tab (the guide) is lit in the accent colour.
    private static void AssertMainWindow(Shot shot, AppScene scene)
    {
        Assert.Equal(scene.MainWindow.PageNumber(BrowseScreens.GuidePageKey), scene.MainWindow.CurrentPage);
        var header = scene.MainWindow.TabBar.SceneObject.Parent!.Children.First(c => c.Name == "Header");
        var title = header.Children.First(c => c.Name == "Title").Transform.WorldRect;
        shot.AssertPixel(new Vector2(header.Transform.WorldRect.Right - 4, header.Transform.WorldRect.Center.Y), Theme.Surface, "header surface");
        shot.AssertInk(title, Theme.Surface, 40, "header title \"Барахолка\"");

        var bar = scene.MainWindow.TabBar.Transform.WorldRect;
        shot.AssertPixel(new Vector2(bar.X + 2, bar.Bottom - 2), Theme.Surface, "tab bar surface");
        var guideTab = scene.MainWindow.Tab(BrowseScreens.GuidePageKey).Transform.WorldRect;
        shot.AssertNear(guideTab, [Theme.Accent], 10, "selected guide tab in the accent colour");
        var settingsTab = scene.MainWindow.Tab(SettingsScreen.PageKey).Transform.WorldRect;
        Assert.True(shot.CountNear(settingsTab, [Theme.Accent], 20) < 3, "an unselected tab is lit in the accent colour");
        shot.AssertInk(settingsTab, Theme.Surface, 20, "unselected tab's icon and caption");
    }

    /// Clicks the guide's category buttons from the top until one fills the grid; a category
    /// with nothing of its own is opened and its first sub-category clicked.
    private static (string Category, IReadOnlyList<CellItem> Cells) PickGuideCategory(Window window, AppScene scene)
    {
        var list = scene.Browse.Lists[TypeSelectCategory.Guide];
        var buttons = list.Tree.Children.Select(c => c.GetComponent<ButtonDropBox>()).OfType<ButtonDropBox>().ToList();
        Assert.NotEmpty(buttons);
        foreach (var button in buttons.Take(4))
        {
            window.Click(button.SceneObject.Children[0]);
            window.Run(2);
            if (Cells(list).Count > 0)
                return (button.CurrentCategory, Cells(list));
            if (button.Entries.Count > 0)
            {
                var entry = button.Entries[0];
                window.Click(entry.SceneObject);
                window.Run(2);
                if (Cells(list).Count > 0)
                    return (entry.CurrentKey, Cells(list));
            }
        }

        Assert.Fail("no guide category among the first four filled the grid");
        return default;
    }

    /// The grid's cells in view, which are the only ones the virtual grid makes.
    private static IReadOnlyList<CellItem> Cells(BrowseList list) =>
        list.Grid.Children.Where(c => c.ActiveSelf).Select(c => c.GetComponent<CellItem>()).OfType<CellItem>().ToList();

    /// Cells on screen have their rank's faint background and name, Russian names are drawn, and
    /// icons show a picture, not an empty square.
    private static void AssertGrid(Shot shot, AppScene scene, IReadOnlyList<CellItem> cells, string category)
    {
        var language = scene.ItemManager.Language;
        var viewport = scene.Browse.Lists[TypeSelectCategory.Guide].Grid.Parent!.Transform.WorldRect;
        // The last row may be cut by the viewport's lower edge: a cell counts while its icon is whole.
        var visible = cells.Where(c => Contains(viewport, IconRect(c))).ToList();
        Assert.True(visible.Count > 0, $"no cell of \"{category}\" shows its whole icon inside the grid's viewport {viewport}");
        var ranks = new HashSet<Color>();
        foreach (var cell in visible)
        {
            var item = cell.CurrentItem!;
            var rank = language.GetColor(item.color);
            ranks.Add(rank);
            var rect = cell.Transform.WorldRect;
            var background = Over(rank with { A = 48 }, Theme.Background);
            shot.AssertPixel(new Vector2(rect.X + 3, rect.Center.Y), background, $"background of cell {item.id} in its rank colour");
            var name = Clip(cell.SceneObject.Children.First(c => c.Name == "Name").Transform.WorldRect, viewport);
            Assert.False(string.IsNullOrEmpty(CellItem.ShownName(item)), $"item {item.id} has no Russian name");
            shot.AssertInkOf(name, rank, background, 20, $"name of {item.id} (\"{CellItem.ShownName(item)}\") in its rank colour");
            Assert.True(item.Icon is not null, $"item {item.id} has no icon");
            shot.AssertVaried(IconRect(cell), background, 0.05, $"icon of {item.id}");
        }

        Assert.True(ranks.Count >= 2, $"the cells on screen of \"{category}\" show one rank colour only");
        Assert.True(ranks.IsSubsetOf(Theme.Ranks.Concat(language.Colors.Select(c => c.color))), "a cell's colour is not a rank colour");
    }

    /// The grid's header names the picked category in text on screen, and the tree's row of that
    /// category carries the accent bar.
    private static void AssertHeaderAndMark(Shot shot, AppScene scene, string category)
    {
        var list = scene.Browse.Lists[TypeSelectCategory.Guide];
        var language = scene.ItemManager.Language;
        Assert.Equal(GridHeader.NameOf(language, category), list.Header.Value);
        shot.AssertInk(list.Header.Transform.WorldRect, Theme.Background, 30, $"grid header \"{list.Header.Value}\"");
        var buttons = list.Tree.Children.Select(c => c.GetComponent<ButtonDropBox>()).OfType<ButtonDropBox>().ToList();
        var marked = buttons.Where(b => b.IsSelected).Select(b => b.SceneObject.Children[0])
            .Concat(buttons.SelectMany(b => b.Entries).Where(e => e.IsSelected).Select(e => e.SceneObject))
            .ToList();
        var row = Assert.Single(marked).Transform.WorldRect;
        shot.AssertNear(new RectF(row.X, row.Y, 12, row.Height), [Theme.Accent], 20, "accent bar of the picked category's row");
    }

    /// «Везде» on and a letter typed: the grid shows cells of several categories, each with its
    /// category caption drawn.
    private void SearchEverywhere(Window window, AppScene scene, ScriptedInput input, string shots)
    {
        var list = scene.Browse.Lists[TypeSelectCategory.Guide];
        window.Click(list.Scope.Children[0]);
        window.Click(list.Search.SceneObject);
        var typed = FewestMatchesAcrossCategories(scene);
        input.AddText(typed);
        window.Run(20);
        Assert.Equal(typed, scene.Browse.Inventory.SearchOf(TypeSelectCategory.Guide));
        var cells = Cells(list);
        var tops = cells.Select(c => c.CurrentItem!.category!.Split('/')[0]).Distinct().ToList();
        Assert.True(tops.Count >= 2, $"a search everywhere shows one top category only: {string.Join(", ", tops)}");
        var shot = window.Shoot(Path.Combine(shots, "search-everywhere.png"), _output);
        var viewport = list.Grid.Parent!.Transform.WorldRect;
        foreach (var cell in cells.Where(c => Contains(viewport, c.Transform.WorldRect)).Take(6))
        {
            var caption = cell.Caption!;
            Assert.True(caption.SceneObject.ActiveInHierarchy, $"cell {cell.CurrentItem!.id} shows no category");
            var rect = cell.Transform.WorldRect;
            shot.AssertInk(caption.Label.Transform.WorldRect, Theme.Background, 10, $"category caption \"{caption.Label.Value}\" of {cell.CurrentItem!.id} at {rect}");
        }
    }

    /// A grid scrolled down and then filled again (here by a changed search) opens at its first
    /// row: the first cell sits at the top of the view and is drawn.
    private void AssertFillAfterScrollShowsFirstRow(Window window, AppScene scene, ScriptedInput input, string shots)
    {
        var list = scene.Browse.Lists[TypeSelectCategory.Guide];
        var grid = scene.Browse.Inventory.GridOf(TypeSelectCategory.Guide)!;
        var viewport = list.Grid.Parent!.Transform.WorldRect;
        window.Click(list.Search.SceneObject);
        input.Control = true;
        input.AddKey(Engine.Input.Key.A);
        window.Run(1);
        input.Control = false;
        input.AddKey(Engine.Input.Key.Backspace);
        // One common letter across the whole catalogue («Везде» is on): many rows.
        input.AddText("а");
        window.Run(10);
        Assert.True(scene.Browse.Inventory.ShownItems(TypeSelectCategory.Guide).Count > 4 * grid.ColumnCount, "the search found too few items to scroll");

        input.MousePosition = viewport.Center;
        for (var i = 0; i < 6; i++)
        {
            input.AddWheel(-3);
            window.Run(3);
        }

        var first = grid.CellAt(0);
        Assert.True(first is null || first.Transform.WorldRect.Y < viewport.Y - 10, "the wheel did not scroll the grid down");

        input.AddText("в");
        window.Run(20);
        first = grid.CellAt(0);
        Assert.NotNull(first);
        var rect = first.Transform.WorldRect;
        Assert.InRange(rect.Y, viewport.Y - 1, viewport.Y + 40);
        var shot = window.Shoot(Path.Combine(shots, "grid-refilled.png"), _output);
        shot.AssertInk(rect, Theme.Background, 10, $"the first cell at {rect} after the refill");
    }

    /// Two letters that the names of items of at least two top categories share, matching as
    /// few items as possible, so the results fit on one screen.
    private static string FewestMatchesAcrossCategories(AppScene scene)
    {
        var items = scene.ItemManager.Catalogue.DictionaryCategory.Values.SelectMany(keys => keys)
            .SelectMany(key => scene.ItemManager.GetItemFromCategory(key) ?? [])
            .Where(i => i.name?.lines?.ru is { Length: > 1 })
            .Distinct()
            .ToList();
        var pairs = items.SelectMany(i => Enumerable.Range(0, i.name!.lines!.ru!.Length - 1).Select(at => i.name.lines.ru.Substring(at, 2)))
            .Where(p => p.All(char.IsLetter))
            .Distinct(StringComparer.OrdinalIgnoreCase);
        return pairs
            .Select(p => (Text: p, Matches: items.Where(i => i.name!.lines!.ru!.Contains(p, StringComparison.OrdinalIgnoreCase)).ToList()))
            .Where(c => c.Matches.Select(i => i.category!.Split('/')[0]).Distinct().Count() >= 2)
            .OrderBy(c => c.Matches.Count)
            .ThenBy(c => c.Text, StringComparer.Ordinal)
            .First().Text;
    }

    /// The 2 px accent ring around the focused control, outside its edge.
    private static void AssertFocusRing(Shot shot, AppScene scene)
    {
        var events = Engine.UI.EventSystem.Of(scene.Root.Loop);
        Assert.True(events.FocusVisible, "Tab did not make the focus visible");
        var focused = Assert.IsAssignableFrom<Component>(events.Focused);
        var rect = focused.Transform.WorldRect;
        var above = new RectF(rect.X + 10, rect.Y - 6, Math.Max(1, rect.Width - 20), 5);
        shot.AssertNear(above, [Theme.Accent], (int)(rect.Width - 20), $"focus ring above {focused.SceneObject.Name}");
    }

    /// At the window's size the guide's grid fills its width, and names on screen are at least
    /// 11 px tall and drawn.
    private static void AssertGridFits(Shot shot, AppScene scene)
    {
        var list = scene.Browse.Lists[TypeSelectCategory.Guide];
        var grid = scene.Browse.Inventory.GridOf(TypeSelectCategory.Guide)!;
        var content = list.Grid.Transform.WorldRect;
        var scale = list.Grid.Transform.WorldScale.Y;
        var rowEnd = grid.CellAt(grid.ColumnCount - 1)!.Transform.WorldRect.Right;
        Assert.True(content.Right - rowEnd <= (grid.Padding.Right * scale) + 1, $"a blank strip of {content.Right - rowEnd} px right of the grid's first row");
        var viewport = list.Grid.Parent!.Transform.WorldRect;
        var cells = Cells(list).Where(c => Contains(viewport, c.Transform.WorldRect)).ToList();
        Assert.NotEmpty(cells);
        foreach (var cell in cells)
        {
            var name = cell.NameText;
            var pixels = name.FontSize * name.Transform.WorldScale.Y;
            Assert.True(pixels >= Theme.MinTextPixels - 0.01f, $"name of {cell.CurrentItem!.id} drawn at {pixels} px");
            var rank = scene.ItemManager.Language.GetColor(cell.CurrentItem!.color);
            shot.AssertInkOf(name.Transform.WorldRect, rank, Over(rank with { A = 48 }, Theme.Background), 20, $"name of {cell.CurrentItem!.id}");
        }
    }

    /// The panel is on screen over a dimmed page, with the item's name in its rank colour, its
    /// icon, and text on the rows.
    private static void AssertDetails(Shot shot, AppScene scene, CellItem cell)
    {
        var item = cell.CurrentItem!;
        var details = scene.Browse.Details;
        var panel = details.Window.SceneObject.Children.First(c => c.Name == "Panel").Transform.WorldRect;
        Assert.True(panel.Y >= 0 && panel.Bottom <= 960 + 1, $"the details panel {panel} has not slid fully on screen");
        shot.AssertPixel(new Vector2(panel.Right - 20, panel.Y + 20), Theme.Surface, "details panel surface");
        shot.AssertInk(new RectF(panel.X, panel.Y, panel.Width, Theme.HeaderHeight), Theme.Surface, 30, "details title \"Предмет\"");

        var name = details.Name;
        Assert.Equal(item.name?.lines?.ru, name.Value);
        shot.AssertInkOf(name.Transform.WorldRect, scene.ItemManager.Language.GetColor(item.color), Theme.Surface, 20, "item name in its rank colour");
        shot.AssertVaried(details.Icon.Transform.WorldRect, Theme.Surface, 0.05, "item icon");

        Assert.NotEmpty(details.Panel.Rows);
        var rows = details.RowsView.Transform.WorldRect;
        shot.AssertInk(rows, Theme.Surface, 100, "text on the detail rows");
    }

    /// The shipped catalogue has no upgrade levels yet, so an artefact made of fixture documents
    /// (its base and its level 3) is fed to a second details window through the same two
    /// delegates the catalogue will fill. At level 3 the picked chip and the changed values are
    /// drawn in the accent colour, the unchanged value is not, and the window's own surface
    /// shows below the last row.
    private void ShowArtefactAtLevel(Window window, AppScene scene, global::Baraholka.Catalogue.Records.Picture? icon, string shots)
    {
        var atBase = ItemJson.Read(ArtefactDocument("+8%", "+2", "Светится в темноте."));
        atBase.Icon = icon;
        var atLevel3 = ItemJson.Read(ArtefactDocument("+14%", "+2", @"Светится в темноте.\\nЯрче с каждым уровнем."));
        var shared = scene.Browse.Dependencies;
        var deps = new BrowseDependencies
        {
            ItemManager = shared.ItemManager,
            HideItems = shared.HideItems,
            Controllers = shared.Controllers,
            LocalServer = shared.LocalServer,
            Levels = item => item == atBase ? [1, 2, 3, 4, 5] : [],
            ItemAtLevel = (item, level) => item == atBase && level == 3 ? atLevel3 : null,
        };
        var details = ItemDetailsScreen.Build(scene.MainWindow.WindowLayer, deps);
        try
        {
            details.Panel.SelectItem(atBase);
            window.Run((int)(0.6 / FrameSeconds));
            var selector = details.Panel.Levels!;
            window.Click(selector.Chips.Single(c => c.Level == 3).SceneObject);
            window.Run(2);
            Assert.Equal(3, details.Panel.CurrentLevel);
            var shot = window.Shoot(Path.Combine(shots, "details-level.png"), _output);

            var chip = selector.Chips.Single(c => c.Level == 3);
            shot.AssertNear(chip.Transform.WorldRect, [Theme.Accent], 100, "the picked level chip in the accent colour");
            var rows = details.Panel.Rows;
            var changed = rows.Single(r => r.TextValue?.Value == "+14%").TextValue!;
            shot.AssertInkOf(changed.Transform.WorldRect, Theme.Accent, changed.SceneObject.Parent!.GetComponent<Engine.UI.Image>()!.Color, 10, "a value that changed at level 3 in the accent colour");
            var same = rows.Single(r => r.TextValue?.Value == "+2").TextValue!;
            Assert.True(shot.CountNear(same.Transform.WorldRect, [Theme.Accent], 8) == 0, "an unchanged value is drawn in the accent colour");
            var note = rows.Single(r => r.TextKey.Value.StartsWith("Светится", StringComparison.Ordinal));
            Assert.Equal(2, note.TextKey.LineCount);

            var view = details.RowsView.Transform.WorldRect;
            var last = details.Panel.Lines[^1].Transform.WorldRect;
            Assert.True(last.Bottom < view.Bottom - 40, "the fixture artefact fills the panel");
            shot.AssertPixel(new Vector2(view.Center.X, (last.Bottom + view.Bottom) / 2), Theme.Surface, "the window's surface below the last row");
        }
        finally
        {
            details.Close();
            window.Run((int)(0.6 / FrameSeconds));
            scene.Root.Loop.Destroy(details.Window.SceneObject);
        }
    }

    private static string ArtefactDocument(string bleeding, string radiation, string description) => ItemJson.Document(
        "display-artefact",
        "artefact/electro",
        "RANK_VETERAN",
        ItemJson.List(Line(global::Baraholka.Catalogue.Records.Item.CategoryLineKey, "Категория", "Электрические"), Line(global::Baraholka.Catalogue.Records.Item.RankLineKey, "Ранг", "Ветеран")),
        $$$"""{"type":"list","title":{{{ItemJson.Name("stats", "Характеристики")}}},"elements":[{{{Stat("bleeding", "Кровотечение", bleeding)}}},{{{Stat("radiation", "Радиация", radiation)}}}]}""",
        $$$"""{"type":"text","title":{{{ItemJson.Name("desc", "Описание")}}},"text":{{{ItemJson.Name("desc.text", description)}}}}""");

    private static string Line(string key, string ru, string value) =>
        $$$"""{"type":"key-value","key":{{{ItemJson.Name(key, ru)}}},"value":{{{ItemJson.Name(key + ".value", value)}}}}""";

    private static string Stat(string key, string ru, string value) =>
        $$$"""{"type":"numeric","name":{{{ItemJson.Name(key, ru)}}},"value":1,"formatted":{"value":{"ru":"{{{value}}}","en":"x"},"nameColor":"A5A5A5","valueColor":"53C353"}}""";

    private static RectF IconRect(CellItem cell) => cell.SceneObject.Children.First(c => c.Name == "Icon").Transform.WorldRect;

    private static RectF Clip(RectF rect, RectF to)
    {
        var top = Math.Max(rect.Y, to.Y);
        var bottom = Math.Min(rect.Bottom, to.Bottom);
        return new RectF(rect.X, top, rect.Width, Math.Max(0, bottom - top));
    }

    private static bool Contains(RectF outer, RectF inner) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.Right <= outer.Right && inner.Bottom <= outer.Bottom;

    /// <paramref name="top"/> blended over an opaque <paramref name="below"/>, as the renderer does.
    private static Color Over(Color top, Color below)
    {
        byte Mix(byte a, byte b) => (byte)Math.Round(((a * top.A) + (b * (255 - top.A))) / 255.0);
        return new Color(Mix(top.R, below.R), Mix(top.G, below.G), Mix(top.B, below.B));
    }

    /// A test that needs a real window: skipped without a display on a developer's machine, but
    /// run (and failing with the reason) in CI, where a missing display is a broken set-up.
    public sealed class AppWindowFactAttribute : FactAttribute
    {
        public AppWindowFactAttribute()
        {
            var inCi = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
            if (!inCi && DisplayProbe.FindProblem() is { } problem)
                Skip = $"{problem}; the app's display test needs a display (CI runs it under Xvfb)";
        }
    }

    /// A table of cases that each need a real window, skipped and run as <see cref="AppWindowFactAttribute"/>.
    public sealed class AppWindowTheoryAttribute : TheoryAttribute
    {
        public AppWindowTheoryAttribute()
        {
            var inCi = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
            if (!inCi && DisplayProbe.FindProblem() is { } problem)
                Skip = $"{problem}; the app's display test needs a display (CI runs it under Xvfb)";
        }
    }

    /// The window's frames, driven by the manual clock and the scripted pointer.
    private sealed class Window(RaylibHost host, GameLoop loop, ManualClock clock, ScriptedInput input, MemoryLog log, List<string> errors)
    {
        public void Run(int frames) => WallClockFrames.Run(host, loop, clock, frames);

        /// Runs frames until <paramref name="done"/> holds. The configuration fetch and the server
        /// link come back on the thread pool in real time, so the bound is wall-clock time.
        public void RunUntil(Func<bool> done, string what, Func<string> state)
        {
            var watch = Stopwatch.StartNew();
            while (!done())
            {
                if (watch.Elapsed > _startupLimit)
                    Assert.Fail($"gave up waiting for {what}; {state()}. Errors: {string.Join("\n", errors)}\nLog:\n{string.Join("\n", log.Lines)}");
                Run(1);
            }
        }

        /// Presses at the centre of the object in one frame and releases in the next.
        public void Click(SceneObject target)
        {
            input.MousePosition = target.Transform.WorldRect.Center;
            input.PressButton();
            Run(1);
            input.ReleaseButton();
            Run(1);
        }

        /// Saves the next frame as a PNG and reads it back.
        public Shot Shoot(string path, ITestOutputHelper output)
        {
            File.Delete(path);
            host.SaveScreenshot(path);
            Run(1);
            Assert.True(host.LastScreenshotSaved == true, $"the screenshot {path} was not written");
            output.WriteLine($"Screenshot: {path}");
            return new Shot(path);
        }
    }

    /// A saved screenshot, read back for pixel checks.
    private sealed class Shot
    {
        private const int Tolerance = 4;
        private const int NearTolerance = 24;
        private const int InkThreshold = 60;

        private readonly int _width;
        private readonly int _height;
        private readonly Color[] _pixels;
        private readonly string _path;

        public Shot(string path)
        {
            _path = path;
            var image = Rl.LoadImage(path);
            try
            {
                Assert.True(image.Width > 0, $"{path} is not a readable picture");
                (_width, _height) = (image.Width, image.Height);
                _pixels = new Color[_width * _height];
                for (var y = 0; y < _height; y++)
                {
                    for (var x = 0; x < _width; x++)
                    {
                        var c = Rl.GetImageColor(image, x, y);
                        _pixels[(y * _width) + x] = new Color(c.R, c.G, c.B);
                    }
                }
            }
            finally
            {
                Rl.UnloadImage(image);
            }
        }

        public void AssertPixel(Vector2 point, Color expected, string what)
        {
            var actual = At((int)point.X, (int)point.Y);
            Assert.True(Distance(actual, expected) <= Tolerance, $"{what}: expected {expected.ToHex()} at {point}, found {actual.ToHex()} in {_path}");
        }

        /// At least <paramref name="least"/> pixels of the area are clearly brighter than <paramref name="background"/>.
        public void AssertInk(RectF area, Color background, int least, string what)
        {
            var count = Pixels(area).Count(c => (c.R + c.G + c.B) - (background.R + background.G + background.B) > InkThreshold * 3);
            Assert.True(count >= least, $"{what}: {count} light pixels in {area}, expected at least {least}, in {_path}");
        }

        public int CountNear(RectF area, Color[] colours, int tolerance = NearTolerance) =>
            Pixels(area).Count(p => colours.Any(c => Distance(p, c) <= tolerance));

        public void AssertNear(RectF area, Color[] colours, int least, string what)
        {
            var count = CountNear(area, colours);
            Assert.True(count >= least, $"{what}: {count} pixels near {string.Join(", ", colours.Select(c => c.ToHex()))} in {area}, expected at least {least}, in {_path}");
        }

        /// At least <paramref name="least"/> pixels of the area are text in <paramref name="ink"/>:
        /// small letters are antialiased, so a pixel counts when it lies at least half-way from
        /// the background towards the colour, on the line between the two.
        public void AssertInkOf(RectF area, Color ink, Color background, int least, string what)
        {
            var count = Pixels(area).Count(p => IsInkOf(p, ink, background));
            Assert.True(count >= least, $"{what}: {count} pixels of {ink.ToHex()} over {background.ToHex()} in {area}, expected at least {least}, in {_path}");
        }

        private static bool IsInkOf(Color pixel, Color ink, Color background)
        {
            (int Ink, int Below, int Seen)[] channels = [(ink.R, background.R, pixel.R), (ink.G, background.G, pixel.G), (ink.B, background.B, pixel.B)];
            var widest = channels.MaxBy(c => Math.Abs(c.Ink - c.Below));
            if (Math.Abs(widest.Ink - widest.Below) < 32)
                return false;
            var share = (widest.Seen - widest.Below) / (double)(widest.Ink - widest.Below);
            return share >= 0.5 && share <= 1.1
                && channels.All(c => Math.Abs(c.Seen - (c.Below + (share * (c.Ink - c.Below)))) <= 12);
        }

        /// A picture is drawn there: a share of the area differs from the plain background it sits on.
        public void AssertVaried(RectF area, Color background, double share, string what)
        {
            var pixels = Pixels(area).ToList();
            var differing = pixels.Count(p => Distance(p, background) > NearTolerance);
            Assert.True(pixels.Count > 0 && differing >= pixels.Count * share, $"{what}: {differing} of {pixels.Count} pixels in {area} differ from {background.ToHex()}, in {_path}");
        }

        private IEnumerable<Color> Pixels(RectF area)
        {
            var left = Math.Max(0, (int)area.X);
            var top = Math.Max(0, (int)area.Y);
            var right = Math.Min(_width, (int)area.Right);
            var bottom = Math.Min(_height, (int)area.Bottom);
            for (var y = top; y < bottom; y++)
            {
                for (var x = left; x < right; x++)
                    yield return _pixels[(y * _width) + x];
            }
        }

        private Color At(int x, int y) => _pixels[(Math.Clamp(y, 0, _height - 1) * _width) + Math.Clamp(x, 0, _width - 1)];

        private static int Distance(Color a, Color b) =>
            Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
    }
}
