using System.Numerics;
using Baraholka.App.UI;
using Baraholka.Catalogue;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Auction;

/// Builds the price history views: the summary figures into a part of the lot window, and the
/// chart window (line, bars, quality buttons) over the window layer, shut until opened.
public static class HistoryScreen
{
    private const float FigureRow = 24;
    /// <summary>
    /// Also the fixed inset of the line chart, so changing it moves both the buttons and the chart
    /// below them.
    /// </summary>
    private const float QualityRow = 36;

    public static HistoryViews Build(SceneObject summaryParent, SceneObject windowLayer, LanguageManager language)
    {
        ArgumentNullException.ThrowIfNull(summaryParent);
        ArgumentNullException.ThrowIfNull(windowLayer);
        ArgumentNullException.ThrowIfNull(language);
        // The chart and the summary each use the other: the chart is made first and attached once
        // the summary exists, so both are whole when they wake.
        var chart = new HistoryChart();
        var chartParts = BuildChartWindow(windowLayer, language, chart, out var chartObject);
        var summary = BuildSummary(summaryParent, chart, out var openButton);
        chart.Init(chartParts(summary));
        chartObject.AddComponent(chart);
        return new HistoryViews(summary, chart, openButton);
    }

    private static ShowHistory BuildSummary(SceneObject parent, HistoryChart chart, out SceneObject openButton)
    {
        var panel = new SceneObject("ShowHistory", parent);
        panel.Transform.Stretch();
        var others = new List<SceneObject>();
        Text Figure(string name, int row, float size, Color color)
        {
            var text = Widgets.Label(panel, name, "", size, color, TextAnchor.MiddleLeft);
            text.Transform.Place(Vector2.Zero, new Vector2(Theme.SpaceS, Theme.SpaceS + (row * FigureRow)), new Vector2(Theme.ReferenceResolution.X - (6 * Theme.SpaceL), FigureRow));
            LegibleText.Apply(text);
            others.Add(text.SceneObject);
            return text;
        }

        var total = Figure("TextTotalCount", 0, Theme.FontEmphasis, Theme.TextPrimary);
        var average = Figure("TextSecondCost", 1, Theme.FontBody, Theme.TextPrimary);
        var earlier = Figure("TextMaxCostY", 2, Theme.FontBody, Theme.TextSecondary);
        var later = Figure("TextMaxCostT", 3, Theme.FontBody, Theme.TextSecondary);
        var growth = Figure("TextPercent", 4, Theme.FontBody, Theme.Accent);

        var row = new SceneObject("ButtonRow", panel);
        row.Transform.Place(Vector2.Zero, new Vector2(Theme.SpaceS, Theme.SpaceS + (5 * FigureRow) + Theme.SpaceXs), new Vector2(220, Theme.ButtonHeight - Theme.SpaceS));
        openButton = Widgets.Button(row, "ButtonChart", "График цен", Theme.PrimaryButton, left: true, chart.OpenWindow);
        openButton.Transform.AnchorMax = Vector2.One;
        others.Add(row);

        var progress = new SceneObject("ProgressBar", panel);
        progress.Transform.Place(Vector2.Zero, new Vector2(Theme.SpaceS, Theme.SpaceS), new Vector2(32, 32));
        progress.AddComponent<Spinner>();
        // Shown only while a history loads: a turning spinner asks for a frame at each step, so
        // one left on in the hidden window kept the resting app drawing several times a second.
        progress.SetActive(false);
        var failed = Widgets.Label(panel, "TextFailed", ShowHistory.TextLoadFailed, Theme.FontBody, Theme.Negative, TextAnchor.MiddleLeft);
        failed.Transform.Place(Vector2.Zero, new Vector2(Theme.SpaceS, Theme.SpaceS), new Vector2(400, FigureRow));
        failed.SceneObject.SetActive(false);

        return panel.AddComponent<ShowHistory>(s => s.Init(new ShowHistory.Parts(progress, total, average, earlier, later, growth)
        {
            Others = others,
            Failed = failed,
            Chart = chart,
        }));
    }

    /// The chart window's parts for <paramref name="chart"/>, which its buttons close; the chart
    /// is given them, with the summary, and attached to <paramref name="holder"/> by the caller.
    private static Func<ShowHistory, HistoryChart.Parts> BuildChartWindow(SceneObject layer, LanguageManager language, HistoryChart chart, out SceneObject holder)
    {
        holder = new SceneObject("HistoryChart", layer);
        holder.Transform.Stretch();
        var veil = new SceneObject("ButtonWindow", holder);
        veil.Transform.Stretch();
        var veilImage = veil.AddComponent<Image>(i => i.Color = Theme.VeilButton.Face);

        var window = new SceneObject("Window", holder);
        window.Transform.Stretch(Theme.SpaceS, Theme.HeaderHeight, Theme.SpaceS, Theme.SpaceXl);
        window.AddComponent<Image>(i =>
        {
            i.Color = Theme.Surface;
            i.CornerRadius = Theme.RadiusWindow;
            i.OutlineColor = Theme.Outline;
        });
        var title = Widgets.Label(window, "Title", "История цен", Theme.FontTitle, Theme.TextPrimary, TextAnchor.MiddleLeft);
        title.Transform.Stretch(Theme.SpaceL, 0, Theme.SpaceL, 0);
        title.Transform.AnchorMax = new Vector2(1, 0);
        title.Transform.Pivot = Vector2.Zero;
        title.Transform.SizeDelta = new Vector2(-2 * Theme.SpaceL, Theme.HeaderHeight);
        title.Transform.AnchoredPosition = new Vector2(Theme.SpaceL, 0);

        var content = new SceneObject("Content", window);
        content.Transform.Stretch(Theme.SpaceS, Theme.HeaderHeight, Theme.SpaceS, Theme.ButtonHeight + (2 * Theme.SpaceS));
        var buttons = new SceneObject("ContentButtons", content);
        buttons.Transform.AnchorMin = Vector2.Zero;
        buttons.Transform.AnchorMax = new Vector2(1, 0);
        buttons.Transform.Pivot = Vector2.Zero;
        buttons.Transform.SizeDelta = new Vector2(0, QualityRow);
        buttons.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.Spacing = Theme.SpaceXs;
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ChildForceExpandWidth = true;
            g.ChildForceExpandHeight = true;
        });
        var line = ChartIn(content, "Chart", ChartKind.Line, 0, 0.62f, QualityRow + Theme.SpaceS);
        var bars = ChartIn(content, "ChartHistoryCount", ChartKind.Bar, 0.62f, 1, Theme.SpaceS);

        var progress = new SceneObject("LoadProgress", window);
        progress.Transform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(48, 48));
        progress.AddComponent<Spinner>();
        progress.SetActive(false);
        var failed = Widgets.Label(window, "TextFailed", ShowHistory.TextLoadFailed, Theme.FontEmphasis, Theme.Negative);
        failed.Transform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 32));
        failed.SceneObject.SetActive(false);

        var row = new SceneObject("Buttons", window);
        Widgets.Row(row, 1, -(Theme.SpaceS + (Theme.ButtonHeight / 2)), Theme.ButtonHeight, Theme.SpaceS);
        var template = QualityTemplate();
        var close = Widgets.Button(row, "ButtonClose", "Закрыть", Theme.SecondaryButton, left: true, chart.CloseWindow);
        close.Transform.AnchorMax = Vector2.One;
        veil.AddComponent<Button>(b =>
        {
            b.TargetGraphic = veilImage;
            b.NormalColor = Theme.VeilButton.Rest;
            b.HighlightedColor = Theme.VeilButton.Hover;
            b.PressedColor = Theme.VeilButton.Pressed;
            b.OnClick += chart.CloseWindow;
        });
        return summary => new HistoryChart.Parts
        {
            Line = line,
            Bars = bars,
            Language = language,
            Summary = summary,
            Content = content,
            Progress = progress,
            Veil = veil,
            Window = window.Transform,
            QualityButtons = buttons,
            QualityButton = template,
            Failed = failed,
        };
    }

    /// <summary>
    /// Fills the band between two fractions of the content's height, less an inset at the top. The
    /// height shrinks by the inset and the centre moves down by half of it, so the lower edge stays
    /// put. With a content height of 400, a band of 0 to 0.62 and an inset of 40, the band is 0 to
    /// 248 and the chart covers 40 to 248.
    /// </summary>
    private static Chart ChartIn(SceneObject content, string name, ChartKind kind, float from, float to, float top)
    {
        var holder = new SceneObject(name, content);
        var t = holder.Transform;
        t.AnchorMin = new Vector2(0, from);
        t.AnchorMax = new Vector2(1, to);
        t.Pivot = new Vector2(0.5f, 0.5f);
        t.SizeDelta = new Vector2(0, -top);
        t.AnchoredPosition = new Vector2(0, top / 2);
        return holder.AddComponent<Chart>(c =>
        {
            c.Kind = kind;
            c.Color = Theme.SurfaceRaised;
        });
    }

    private static Template<ButtonQuality> QualityTemplate() => new("ButtonQuality", root =>
    {
        var image = root.AddComponent<Image>(i => i.CornerRadius = Theme.RadiusCell);
        var label = Widgets.Label(root, "Name", "", Theme.FontCaption, Theme.OnAccent);
        label.Transform.Stretch(Theme.SpaceXs, 0, Theme.SpaceXs, 0);
        LegibleText.Apply(label);
        var button = root.AddComponent<ButtonQuality>(b => b.Init(new ButtonQuality.Parts(image, label)));
        Widgets.Clickable(root, image, button.Click);
        return button;
    });
}
