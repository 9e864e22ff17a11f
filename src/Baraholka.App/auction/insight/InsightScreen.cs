using System.Numerics;
using Baraholka.App.Platform;
using Baraholka.App.UI;
using Baraholka.Catalogue;
using Baraholka.Engine.Platform;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Auction.Insight;

/// Builds the price figures beside the history views: under the summary's figures the export
/// control, the range buttons, and a block of figures per quality; in the chart window's header
/// the same range buttons; a data age line in the history window's header and at the foot of
/// the chart window.
public static class InsightScreen
{
    public const string TextExport = "Экспорт CSV";

    /// Quality blocks made: one per quality the market knows.
    public const int Blocks = HistoryChart.BarSeries;

    private const float TabHeight = 30;
    private const float TabWidth = 56;
    private const float NameHeight = 20;
    private const float RowHeight = 16;
    private const float BlockHeight = NameHeight + (3 * RowHeight) + 6;
    private const float HeaderTop = 278;

    /// Where the columns of a figures row start, and the last one's width: the row's label, the
    /// median, the percentile range, the mean with the count left out.
    private static readonly float[] _columns = [Theme.SpaceL, 80, 166, 326];
    /// <summary>
    /// The last column has no following start to measure its width from, so it is given here;
    /// starting at 326, it ends at 496.
    /// </summary>
    private const float LastColumnWidth = 170;

    public static InsightViews Build(AuctionView auction, HistoryViews history, LanguageManager language, IKeyValueStore? store, string? dataFolder, IFolderOpener? folders = null)
    {
        ArgumentNullException.ThrowIfNull(auction);
        ArgumentNullException.ThrowIfNull(history);
        ArgumentNullException.ThrowIfNull(language);
        // Everything here sits in one holder that the summary shows and hides with its figures, so
        // a history that is loading or failed never shows the previous item's price figures.
        var summary = new SceneObject("Insight", history.Summary.SceneObject);
        summary.Transform.Stretch();
        history.Summary.ShowWithFigures(summary);
        // Made now for the buttons below to call, attached once its parts exist.
        var view = new InsightView();
        var width = Theme.ReferenceResolution.X - (6 * Theme.SpaceL);

        // Beside the summary's chart button, the export control; its path goes below them.
        var export = new SceneObject("ButtonExport", summary);
        export.Transform.Place(Vector2.Zero, new Vector2(236, Theme.SpaceS + 120 + Theme.SpaceXs), new Vector2(180, Theme.ButtonHeight - Theme.SpaceS));
        var exportFace = export.AddComponent<Image>(i =>
        {
            i.Color = Theme.SecondaryButton.Face;
            i.CornerRadius = Theme.RadiusCell;
        });
        Widgets.Clickable(export, exportFace, () => view.ExportCsv(), Theme.SecondaryButton);
        LegibleText.Apply(Widgets.Label(export, "Label", TextExport, Theme.FontBody, Theme.TextPrimary)).Transform.Stretch();
        var exportText = Widgets.Label(summary, "TextExport", string.Empty, Theme.FontCaption, Theme.TextSecondary, TextAnchor.MiddleLeft);
        exportText.Transform.Place(Vector2.Zero, new Vector2(Theme.SpaceS, 172), new Vector2(width, 18));
        exportText.Wrap = false;
        LegibleText.Apply(exportText);
        // The path of a written file opens its folder; any other line of it ignores the click.
        exportText.RaycastTarget = true;
        Widgets.Clickable(exportText.SceneObject, exportText, () => view.OpenExportFolder());

        var tabsRow = new SceneObject("RangeTabs", summary);
        tabsRow.Transform.Place(Vector2.Zero, new Vector2(Theme.SpaceS, 196), new Vector2((4 * TabWidth) + (3 * Theme.SpaceXs), TabHeight));
        var summaryTabs = Tabs(tabsRow, range => view.SetRange(range));

        var heading = Widgets.Label(summary, "TextInsightHeading", InsightView.TextHeading, Theme.FontEmphasis, Theme.TextPrimary, TextAnchor.MiddleLeft);
        heading.Transform.Place(Vector2.Zero, new Vector2(Theme.SpaceS, 234), new Vector2(width, 22));
        heading.Wrap = false;
        LegibleText.Apply(heading);
        var note = Widgets.Label(summary, "TextInsightNote", string.Empty, Theme.FontCaption, Theme.TextSecondary, TextAnchor.MiddleLeft);
        note.Transform.Place(Vector2.Zero, new Vector2(Theme.SpaceS, 256), new Vector2(width, 18));
        note.Wrap = false;
        LegibleText.Apply(note);

        Columns(summary, "Header", Theme.SpaceS, HeaderTop, Theme.TextDisabled, ["", "медиана", "25–75%", "среднее (выбросы)"]);
        var blocks = new List<InsightBlock>();
        for (var i = 0; i < Blocks; i++)
            blocks.Add(Block(summary, i, HeaderTop + RowHeight + (i * BlockHeight)));

        // The chart window's header holds the same range buttons at its right end.
        var window = history.Chart.Window.SceneObject;
        var chartTabsRow = new SceneObject("RangeTabs", window);
        chartTabsRow.Transform.Place(new Vector2(1, 0), new Vector2(-Theme.SpaceL, (Theme.HeaderHeight - TabHeight) / 2), new Vector2((4 * TabWidth) + (3 * Theme.SpaceXs), TabHeight));
        var chartTabs = Tabs(chartTabsRow, range => view.SetRange(range));

        var historySource = new HistoryAgeSource(auction.Manager);
        var panel = auction.HistoryWindow.SceneObject.Children.First(c => c.Name == "Panel");
        var historyAgeRow = new SceneObject("DataAge", panel);
        historyAgeRow.Transform.Place(new Vector2(1, 0), new Vector2(-Theme.SpaceL, (Theme.HeaderHeight - 26) / 2), new Vector2(250, 26));
        var historyAge = DataAge.Build(historyAgeRow, historySource);
        var buttons = window.Children.First(c => c.Name == "Buttons");
        // The close button gives up the row's right half to the data age line.
        buttons.Children.First(c => c.Name == "ButtonClose").Transform.AnchorMax = new Vector2(0.5f, 1);
        var chartAgeRow = new SceneObject("DataAge", buttons);
        chartAgeRow.Transform.AnchorMin = new Vector2(0.5f, 0);
        chartAgeRow.Transform.AnchorMax = Vector2.One;
        chartAgeRow.Transform.Pivot = new Vector2(0.5f, 0.5f);
        chartAgeRow.Transform.SizeDelta = new Vector2(-Theme.SpaceS, -Theme.SpaceM);
        chartAgeRow.Transform.AnchoredPosition = new Vector2(Theme.SpaceS / 2, 0);
        var chartAge = DataAge.Build(chartAgeRow, historySource);

        view.Init(new InsightView.Parts
        {
            Manager = auction.Manager,
            Chart = history.Chart,
            Language = language,
            Tabs = [.. summaryTabs, .. chartTabs],
            Heading = heading,
            Note = note,
            Export = exportText,
            Blocks = blocks,
            Store = store,
            DataFolder = dataFolder,
            Folders = folders,
        });
        summary.AddComponent(view);
        return new InsightViews(view, summaryTabs, chartTabs, export, historyAge, chartAge, blocks);
    }

    private static InsightBlock Block(SceneObject summary, int index, float top)
    {
        var root = new SceneObject("Quality" + index, summary);
        root.Transform.Place(Vector2.Zero, new Vector2(Theme.SpaceS, top), new Vector2(Theme.ReferenceResolution.X - (4 * Theme.SpaceL), BlockHeight));
        var name = Widgets.Label(root, "TextName", string.Empty, Theme.FontBody, Theme.TextPrimary, TextAnchor.MiddleLeft);
        name.Transform.Place(Vector2.Zero, Vector2.Zero, new Vector2(Theme.ReferenceResolution.X - (4 * Theme.SpaceL), NameHeight));
        name.Wrap = false;
        LegibleText.Apply(name);
        var volume = Widgets.Label(root, "TextVolume", string.Empty, Theme.FontCaption, Theme.TextSecondary, TextAnchor.MiddleLeft);
        volume.Transform.Place(Vector2.Zero, new Vector2(Theme.SpaceL, NameHeight), new Vector2(Theme.ReferenceResolution.X - (5 * Theme.SpaceL), RowHeight));
        volume.Wrap = false;
        LegibleText.Apply(volume);
        var lot = Columns(root, "PerLot", 0, NameHeight + RowHeight, Theme.TextSecondary, [InsightView.TextPerLot, "", "", ""]);
        var unit = Columns(root, "PerUnit", 0, NameHeight + (2 * RowHeight), Theme.TextSecondary, ["штука", "", "", ""]);
        root.SetActive(false);
        return new InsightBlock(root, name, volume, lot[1..], unit[1..]) { LotLabel = lot[0], UnitRow = unit[0].SceneObject.Parent };
    }

    /// A row of caption texts in the figure columns.
    private static Text[] Columns(SceneObject parent, string name, float left, float top, Color color, string[] values)
    {
        var row = new SceneObject(name, parent);
        row.Transform.Place(Vector2.Zero, new Vector2(left, top), new Vector2(Theme.ReferenceResolution.X - (4 * Theme.SpaceL), RowHeight));
        var cells = new Text[_columns.Length];
        for (var c = 0; c < _columns.Length; c++)
        {
            // A column runs to the start of the next less a small gap: the median's is 162 − 72 =
            // 90 minus SpaceXs. The values array needs an entry for every column, or the lookup
            // below throws.
            var width = c + 1 < _columns.Length ? _columns[c + 1] - _columns[c] - Theme.SpaceXs : LastColumnWidth;
            var cell = Widgets.Label(row, "Cell" + c, values[c], Theme.FontCaption, color, TextAnchor.MiddleLeft);
            cell.Transform.Place(Vector2.Zero, new Vector2(_columns[c], 0), new Vector2(width, RowHeight));
            cell.Wrap = false;
            cells[c] = LegibleText.Apply(cell);
        }

        return cells;
    }

    /// <summary>
    /// Fills the row with a button per range and passes the clicked range to pick. The colours and
    /// bars set here are only a start; the view's ShowTabs repaints them from the chosen range.
    /// </summary>
    private static List<RangeTab> Tabs(SceneObject row, Action<InsightRange> pick)
    {
        var tabs = new List<RangeTab>();
        for (var i = 0; i < InsightRanges.Order.Length; i++)
        {
            // Declared inside the loop so that each click handler keeps its own range.
            var range = InsightRanges.Order[i];
            var button = new SceneObject("Range" + InsightRanges.Key(range), row);
            button.Transform.Place(Vector2.Zero, new Vector2(i * (TabWidth + Theme.SpaceXs), 0), new Vector2(TabWidth, TabHeight));
            var face = button.AddComponent<Image>(img =>
            {
                img.Color = Theme.SurfaceRaised;
                img.CornerRadius = Theme.RadiusCell;
            });
            LegibleText.Apply(Widgets.Label(button, "Label", InsightRanges.Label(range), Theme.FontBody, Theme.TextPrimary)).Transform.Stretch();
            var bar = new SceneObject("SelectBar", button);
            bar.Transform.AnchorMin = new Vector2(0, 1);
            bar.Transform.AnchorMax = new Vector2(1, 1);
            bar.Transform.Pivot = new Vector2(0.5f, 1);
            // The bar stretches across the button, so the negative width leaves SpaceS free at
            // either end.
            bar.Transform.SizeDelta = new Vector2(-2 * Theme.SpaceS, Theme.SelectBarWidth);
            bar.AddComponent<Image>(img =>
            {
                img.Color = Theme.Accent;
                // The bar lies over the button's face and must not take the clicks meant for it.
                img.RaycastTarget = false;
            });
            bar.SetActive(false);
            Widgets.Clickable(button, face, () => pick(range), Theme.TabButton);
            tabs.Add(new RangeTab(range, button, face, bar));
        }

        return tabs;
    }
}
