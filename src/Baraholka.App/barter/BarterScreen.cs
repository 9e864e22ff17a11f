using System.Numerics;
using Baraholka.App.Catalogue;
using Baraholka.App.UI;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Barter;

/// Builds the «Бартер» page: the sort buttons, the two filters and the data age on top, a page of
/// offer lines, and the page turner below.
public static class BarterScreen
{
    public const string PageKey = "Barter";
    public const string TextProfit = "Прибыль";
    public const string TextMargin = "Маржа";
    public const string TextSettlement = "Поселение";

    public const int LinesPerPage = 10;
    private const float LineHeight = 60;
    private const float NameHeight = 24;
    private const float AgeHeight = 24;
    private const float ProfitWidth = 120;

    public sealed record Dependencies(ItemManager Items, BarterMedians Medians)
    {
        public Action<Item> Open { get; init; } = static _ => { };

        public Func<IReadOnlyCollection<string>, bool>? AskMedians { get; init; }
    }

    public static BarterView Build(SceneObject page, Dependencies dependencies)
    {
        ArgumentNullException.ThrowIfNull(page);
        ArgumentNullException.ThrowIfNull(dependencies);
        var root = new SceneObject("Barter", page);
        root.Transform.Stretch(Theme.SpaceS, Theme.SpaceS, Theme.SpaceS, Theme.SpaceS);
        BarterView view = null!;

        var sorts = new SceneObject("Sorts", root);
        Widgets.Row(sorts, 0, Theme.ButtonHeight / 2, Theme.ButtonHeight, 0);
        var sortButtons = new (BarterSort, Image)[3];
        var sortLabels = new[] { (BarterSort.Profit, TextProfit), (BarterSort.Margin, TextMargin), (BarterSort.Settlement, TextSettlement) };
        for (var i = 0; i < sortLabels.Length; i++)
        {
            var (sort, label) = sortLabels[i];
            var button = Third(sorts, "ButtonSort" + sort, i, 3);
            var face = Face(button);
            Widgets.Clickable(button, face, () => view.SetSort(sort), Theme.SecondaryButton);
            Widgets.Label(button, "Label", label, Theme.FontEmphasis, Theme.TextPrimary).Transform.Stretch();
            sortButtons[i] = (sort, face);
        }

        var filters = new SceneObject("Filters", root);
        Widgets.Row(filters, 0, Theme.ButtonHeight + Theme.SpaceS + (Theme.ButtonHeight / 2), Theme.ButtonHeight, 0);
        var settlement = FilterButton(filters, "ButtonSettlement", 0, () => view.NextSettlement());
        var level = FilterButton(filters, "ButtonLevel", 1, () => view.NextLevel());

        var ageRow = new SceneObject("DataAge", root);
        Widgets.Row(ageRow, 0, (2 * (Theme.ButtonHeight + Theme.SpaceS)) + (AgeHeight / 2), AgeHeight, 0);
        var age = DataAge.Build(ageRow, null);

        var top = (2 * (Theme.ButtonHeight + Theme.SpaceS)) + AgeHeight + Theme.SpaceS;
        var list = new SceneObject("Lines", root);
        list.Transform.Stretch(0, top, 0, Theme.ButtonHeight + Theme.SpaceS);
        var empty = Widgets.Label(list, "TextEmpty", "", Theme.FontBody, Theme.TextSecondary);
        empty.Transform.Stretch();
        var rows = new BarterRowParts[LinesPerPage];
        for (var r = 0; r < rows.Length; r++)
        {
            var index = r;
            var line = new SceneObject("Line" + r, list);
            line.Transform.Place(Vector2.Zero, new Vector2(0, r * LineHeight), new Vector2(0, LineHeight - 2));
            line.Transform.AnchorMax = new Vector2(1, 0);
            line.Transform.SizeDelta = new Vector2(0, LineHeight - 2);
            var face = line.AddComponent<Image>(i => { i.Color = r % 2 == 0 ? Theme.Surface : Theme.SurfaceRaised; i.CornerRadius = Theme.RadiusCell; });
            Widgets.Clickable(line, face, () => view.OpenRow(index), Theme.RowButton);
            var name = Widgets.Label(line, "TextName", "", Theme.FontEmphasis, Theme.TextPrimary, TextAnchor.MiddleLeft);
            name.Transform.Stretch(Theme.SpaceS, 2, ProfitWidth + Theme.SpaceS, LineHeight - 2 - NameHeight);
            // The detail may take two lines under the name; it wraps within the line's height.
            var detail = Widgets.Label(line, "TextDetail", "", Theme.FontCaption, Theme.TextSecondary, TextAnchor.MiddleLeft);
            detail.Wrap = true;
            detail.Transform.Stretch(Theme.SpaceS, NameHeight + 2, Theme.SpaceS + (ProfitWidth / 2), 2);
            var profit = Widgets.Label(line, "TextProfit", "", Theme.FontEmphasis, Theme.TextPrimary, TextAnchor.MiddleRight);
            profit.Transform.Stretch(0, 2, Theme.SpaceS, LineHeight / 2);
            profit.Transform.AnchorMin = new Vector2(1, 0);
            profit.Transform.SizeDelta = new Vector2(ProfitWidth, -(2 + (LineHeight / 2)));
            profit.Transform.AnchoredPosition = new Vector2(-Theme.SpaceS - (ProfitWidth / 2), (2 - (LineHeight / 2)) / 2);
            var margin = Widgets.Label(line, "TextMargin", "", Theme.FontCaption, Theme.TextSecondary, TextAnchor.MiddleRight);
            margin.Transform.AnchorMin = new Vector2(1, 0);
            margin.Transform.AnchorMax = new Vector2(1, 1);
            margin.Transform.SizeDelta = new Vector2(ProfitWidth, -(2 + (LineHeight / 2)));
            margin.Transform.AnchoredPosition = new Vector2(-Theme.SpaceS - (ProfitWidth / 2), ((LineHeight / 2) - 2) / 2);
            rows[r] = new BarterRowParts(line, name, detail, profit, margin);
        }

        var pager = new SceneObject("Pager", root);
        Widgets.Row(pager, 1, -(Theme.ButtonHeight / 2), Theme.ButtonHeight, 0);
        var back = Third(pager, "ButtonBack", 0, 3);
        Widgets.Clickable(back, Face(back), () => view.TurnPage(-1), Theme.SecondaryButton);
        Widgets.Label(back, "Label", "‹", Theme.FontTitle, Theme.TextPrimary).Transform.Stretch();
        var pageText = Widgets.Label(Third(pager, "TextPage", 1, 3), "Label", "", Theme.FontBody, Theme.TextSecondary);
        pageText.Transform.Stretch();
        var next = Third(pager, "ButtonNext", 2, 3);
        Widgets.Clickable(next, Face(next), () => view.TurnPage(1), Theme.SecondaryButton);
        Widgets.Label(next, "Label", "›", Theme.FontTitle, Theme.TextPrimary).Transform.Stretch();

        view = root.AddComponent<BarterView>(v => v.Init(new BarterView.Parts(dependencies.Items, dependencies.Medians, rows, settlement, level, pageText, empty, sortButtons)
        {
            Open = dependencies.Open,
            AskMedians = dependencies.AskMedians,
        }));
        age.Source = view;
        return view;
    }

    /// One of <paramref name="of"/> equal parts of a row, with gaps between.
    private static SceneObject Third(SceneObject row, string name, int at, int of)
    {
        var part = new SceneObject(name, row);
        part.Transform.AnchorMin = new Vector2((float)at / of, 0);
        part.Transform.AnchorMax = new Vector2((float)(at + 1) / of, 1);
        part.Transform.Pivot = new Vector2(0.5f, 0.5f);
        part.Transform.SizeDelta = new Vector2(-Theme.SpaceS, 0);
        part.Transform.AnchoredPosition = Vector2.Zero;
        return part;
    }

    private static Image Face(SceneObject button) => button.AddComponent<Image>(i =>
    {
        i.Color = Theme.SecondaryButton.Face;
        i.CornerRadius = Theme.RadiusCell;
    });

    private static Text FilterButton(SceneObject row, string name, int at, Action onClick)
    {
        var button = Third(row, name, at, 2);
        Widgets.Clickable(button, Face(button), onClick, Theme.SecondaryButton);
        var label = Widgets.Label(button, "Label", "", Theme.FontBody, Theme.TextPrimary);
        label.Transform.Stretch();
        return label;
    }
}
