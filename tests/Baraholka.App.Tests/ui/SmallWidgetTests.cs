using System.Numerics;
using Baraholka.App.UI;
using Baraholka.Engine.Hosting;
using Baraholka.Engine.Platform;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Tests.UI;

public sealed class SmallWidgetTests
{
    private readonly MemoryLog _log = new();
    private readonly HeadlessHost _host;
    private readonly SceneObject _canvas;

    public SmallWidgetTests()
    {
        _host = new HeadlessHost(540, 960, _log);
        _canvas = _host.CreateCanvas().SceneObject;
    }

    // Inactive children count too: ten children with one or two switched off still make the
    // grid of ten.
    [Theory]
    [InlineData(FitType.Uniform, 0, 0, 0, 4, 4)]
    [InlineData(FitType.Uniform, 0, 0, 1, 4, 4)]
    [InlineData(FitType.FixedColums, 0, 3, 0, 4, 3)]
    [InlineData(FitType.FixedColums, 0, 3, 1, 4, 3)]
    [InlineData(FitType.Height, 0, 0, 0, 4, 3)]
    [InlineData(FitType.Width, 0, 0, 0, 3, 4)]
    [InlineData(FitType.FixedRows, 2, 0, 0, 2, 5)]
    [InlineData(FitType.FixedRows, 2, 0, 2, 2, 5)]
    public void Grid_of_ten_chooses_its_rows_and_columns_by_fit(FitType fit, int rows, int colums, int inactive, int expectedRows, int expectedColums)
    {
        // Uniform takes the square root of ten rounded up, 4 by 4. A fixed count divides ten and
        // rounds up: 3 columns need 4 rows, 2 rows need 5 columns. Height and Width keep 4 on one
        // side and cut the other to the 3 that still hold ten.
        var grid = Grid(10, g =>
        {
            g.fitType = fit;
            g.rows = rows;
            g.colums = colums;
        }, inactive);

        Assert.Equal((expectedRows, expectedColums), (grid.Rows, grid.Colums));
    }

    [Fact]
    public void Grid_places_child_five_in_row_one_column_one_and_fits_cells_to_its_width()
    {
        var grid = Grid(10, g =>
        {
            g.fitType = FitType.Uniform;
            g.fitX = true;
            // The zero width is replaced because fitX is on; the height of 50 is kept as given.
            g.cellSize = new Vector2(0, 50);
            g.spacing = new Vector2(10, 5);
            g.Padding = new Padding(Left: 20, Right: 20);
        });

        // 400 wide: 400/4 - 2*10/4 - 20/4 - 20/4 = 85.
        Assert.Equal(85, grid.CellSize.X, 3);
        var child = grid.SceneObject.Children[5].Transform;
        var origin = grid.Transform.WorldRect;
        // With four columns, child 5 is in row 5 / 4 = 1 and column 5 % 4 = 1. That puts it one
        // cell and one gap along plus the left padding, at x 115, and one cell and one gap down,
        // at y 55.
        Assert.Equal((85 + 10 + 20, 50 + 5), (child.WorldRect.X - origin.X, child.WorldRect.Y - origin.Y));
        Assert.Equal(new Vector2(85, 50), child.Size);
    }

    [Fact]
    public void Grid_without_children_or_with_no_columns_places_nothing_and_keeps_working()
    {
        var empty = Grid(0, g => g.fitType = FitType.Uniform);
        var noColumns = Grid(4, g =>
        {
            g.fitType = FitType.FixedColums;
            // Rows are found from the number of columns, so zero columns leave nothing to divide
            // by; the grid then reports zero rows.
            g.colums = 0;
        });

        // No cell size was set here, so 100 by 100 is the default, which an empty grid leaves as
        // it is.
        Assert.Equal(new Vector2(100, 100), empty.CellSize);
        Assert.Equal(0, noColumns.Rows);
    }

    [Fact]
    public void Spinner_turns_its_frames_and_starts_from_the_first_when_shown_again()
    {
        var image = new SceneObject("Spinner", _canvas).AddComponent<Image>();
        var frames = Enumerable.Range(0, 3).Select(i => new Sprite([(byte)i], $"frame{i}")).ToList();
        var spinner = image.SceneObject.AddComponent<ProgressLoadBar>(s => s.Init(new ProgressLoadBar.Parts(image, frames) { FrameSeconds = 0.1f }));
        var seen = new List<string>();
        for (var i = 0; i < 26; i++)
        {
            _host.Step(1, 0.02f);
            if (seen.Count == 0 || seen[^1] != image.Sprite!.Name)
                seen.Add(image.Sprite!.Name);
        }

        Assert.Equal(["frame0", "frame1", "frame2", "frame0", "frame1", "frame2"], seen.Take(6));

        spinner.SceneObject.SetActive(false);
        spinner.SceneObject.SetActive(true);
        _host.Step(1, 0.001f);
        Assert.Equal("frame0", image.Sprite!.Name);
    }

    [Fact]
    public void Scroll_view_jumps_back_to_its_place_when_the_list_gets_another_child()
    {
        var list = ScrollList.Build(_host, _canvas, rows: 30);
        list.Content.SceneObject.AddComponent<ScrollController>(c => c.Init(new ScrollController.Parts(list.Scroll) { Position = 0 }));
        _host.Step();
        list.Scroll.VerticalNormalizedPosition = 0.5f;
        _host.Step();

        list.AddRow("row new");
        _host.Step(2);

        Assert.Equal(0, list.Scroll.VerticalNormalizedPosition, 3);
        Assert.True(_host.Shows("row new"));
    }

    [Fact]
    public void Link_buttons_open_their_addresses_and_a_missing_one_is_logged()
    {
        var links = new SceneObject("Links", _canvas).AddComponent<OpenWebUrl>(l => l.Init(new OpenWebUrl.Dependencies(_host.Browser)
        {
            UrlDonation = "https://example.invalid/donate",
            UrlVK = "https://example.invalid/vk",
        }));
        _host.Step();

        links.OpenDonation();
        links.OpenVK();
        links.OpenDiscord();

        Assert.Equal(["https://example.invalid/donate", "https://example.invalid/vk"], _host.Browser.Opened);
        Assert.True(_log.Contains("Discord page has no address"));
    }

    [Fact]
    public void Loading_overlay_has_one_instance_starts_hidden_and_shows_its_message_literally()
    {
        // The order of creation decides: the first loader becomes the instance, and the second is
        // destroyed when it finds one in place.
        var (first, overlay, message) = Loader("First");
        var (second, _, _) = Loader("Second");
        _host.Step();

        Assert.Same(first, GlobalProgressLoader.Instance);
        Assert.True(second.IsDestroyed);
        Assert.False(first.HaveActive());

        first.SetStateLoad(true);
        first.SendMessage("<color=#FF0000>вход</color>");
        _host.Step();
        Assert.True(first.HaveActive());
        Assert.True(overlay.ActiveSelf);
        Assert.Equal("<color=#FF0000>вход</color>", message.VisibleText);
        // Instance is static and so shared by the whole process. The test therefore destroys the
        // loader it made and steps once more before it ends.
        first.SceneObject.Destroy();
        _host.Step();
    }

    [Theory]
    [InlineData(ListState.Loading, "Загрузка...", true, false)]
    [InlineData(ListState.Empty, "Лотов нет", false, false)]
    [InlineData(ListState.Failed, "Не удалось загрузить", false, false)]
    [InlineData(ListState.Content, null, false, true)]
    public void List_states_replace_the_content_with_their_sentence(ListState state, string? sentence, bool spinner, bool content)
    {
        var list = new SceneObject("List", _canvas);
        list.Transform.Stretch();
        var rows = new SceneObject("Rows", list);
        new SceneObject("Row", rows).AddComponent<Text>(t => t.Value = "row 1");
        // The third argument is the sentence for the empty state, while those for loading and
        // failure come from the view itself. The rows object is the content that the view switches
        // on and off.
        var view = ListStateView.Create(list, rows, "Лотов нет");
        _host.Step();

        view.Show(state);
        _host.Step();

        // The content state has no sentence, so the row's null skips the text check and only the
        // two active flags are compared.
        if (sentence is not null)
            Assert.True(_host.Shows(sentence));
        Assert.Equal(spinner, view.SceneObject.Children.Single(c => c.Name == "Spinner").ActiveSelf);
        Assert.Equal(content, rows.ActiveSelf);
    }

    private (GlobalProgressLoader Loader, SceneObject Overlay, Text Message) Loader(string name)
    {
        var holder = new SceneObject(name, _canvas);
        var overlay = new SceneObject("Overlay", holder);
        overlay.Transform.Stretch();
        var message = new SceneObject("Message", overlay).AddComponent<Text>(t => t.RichText = false);
        var loader = holder.AddComponent<GlobalProgressLoader>(l => l.Init(new GlobalProgressLoader.Parts(overlay, message)));
        return (loader, overlay, message);
    }

    private FlexibleGridLayout Grid(int children, Action<FlexibleGridLayout> configure, int inactive = 0)
    {
        var holder = new SceneObject("Grid", _canvas);
        holder.Transform.Place(Vector2.Zero, Vector2.Zero, new Vector2(400, 300));
        for (var i = 0; i < children; i++)
        {
            // The first children are the ones switched off: with inactive at 2, Cell0 and Cell1
            // are off and the rest on.
            new SceneObject($"Cell{i}", holder).SetActive(i >= inactive);
        }

        // The children are in place before the layout is added, and the step then runs it, so
        // callers can read rows, columns and cell size at once.
        var grid = holder.AddComponent<FlexibleGridLayout>(configure);
        _host.Step();
        return grid;
    }
}
