using System.Numerics;
using Baraholka.App.Core;
using Baraholka.App.Server;
using Baraholka.App.UI;
using Baraholka.Engine.Platform;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;
using Baraholka.Protocol;

namespace Baraholka.App.Profiles;

/// Builds the profiles page: the name field with its search button, then the profile's typed-out
/// lines beside the faction's icon, the average rating with its button, and the statistics with
/// their tabs; the rating window slides over the main window.
public static class ProfilesScreen
{
    /// The key of the main window's profiles page.
    public const string PageKey = "Profiles";

    public const string TextPlaceholder = "Имя игрока…";
    public const string TextSearch = "Найти";
    public const string TextRateButton = "Оценить";
    public const string TextRating = "Рейтинг:";
    public const string TextFast = "Сразу";
    /// <summary>
    /// Both bounds are inclusive: RatingButtons makes one button per whole number, so 1 to 5 gives
    /// five buttons, and the number is what SendRating writes into its packet.
    /// </summary>
    public const int LowestRating = 1;
    public const int HighestRating = 5;

    /// <summary>
    /// Used both for the step between typed lines and for the card's height, so changing it moves
    /// the rating row and the statistics as well.
    /// </summary>
    private const float LineHeight = 24;
    /// <summary>
    /// Counts twice in Build: as the age row's own height and in the top inset of the area below
    /// it, which keeps the two from overlapping.
    /// </summary>
    private const float AgeHeight = 24;
    private const float LinesTop = Theme.ButtonHeight + Theme.SpaceS;

    /// Everything the page needs from the rest of the scene.
    public sealed record Dependencies
    {
        /// <summary>
        /// A function, not an instance: the manager calls it each time it shows a profile, so a
        /// language manager replaced later is picked up.
        /// </summary>
        public required Func<LanguageManager> Language { get; init; }

        public required IResources Resources { get; init; }

        /// <summary>
        /// Null still lets a lookup reach the game's API, but the rating request cannot be sent, so
        /// the page ends on the "no server" sentence instead of the profile.
        /// </summary>
        public ConnectLocalServer? LocalServer { get; init; }

        /// <summary>
        /// Null makes requests go out under the guest login, and both OpenRating and SendRating
        /// return without doing anything.
        /// </summary>
        public AccountController? Account { get; init; }

        /// <summary>
        /// The manager reads ID and Key from this object at each lookup; they are not copied while
        /// the page is built.
        /// </summary>
        public RemoteConfigManager? RemoteConfig { get; init; }

        /// The game's web API origin; null: lookups show the failed state.
        public Uri? GameApi { get; init; }

        /// Longest reply read from the game API, in bytes.
        public int MaxReplyBytes { get; init; } = Baraholka.App.Platform.HttpReplies.DefaultMaxBytes;

        /// <summary>
        /// Formats the figures in the typed lines, the average and the statistics; null means the
        /// current culture. The last login ignores it, as its pattern is written with the invariant
        /// culture.
        /// </summary>
        public IFormatProvider? Culture { get; init; }
    }

    public static ProfilesView Build(SceneObject page, SceneObject windowLayer, Dependencies dependencies)
    {
        ArgumentNullException.ThrowIfNull(page);
        ArgumentNullException.ThrowIfNull(windowLayer);
        ArgumentNullException.ThrowIfNull(dependencies);
        ProfileManager manager = null!;
        var root = new SceneObject("Profiles", page);
        root.Transform.Stretch(Theme.SpaceS, Theme.SpaceS, Theme.SpaceS, Theme.SpaceS);

        var (input, search) = SearchRow(root, () => manager.Load());
        input.OnSubmit += _ => manager.Load();

        // How old the profile shown is, and its refresh, between the search row and the profile.
        var ageRow = new SceneObject("DataAge", root);
        Widgets.Row(ageRow, 0, Theme.ButtonHeight + Theme.SpaceXs + (AgeHeight / 2), AgeHeight, 0);
        var age = DataAge.Build(ageRow, null);

        var area = new SceneObject("Area", root);
        area.Transform.Stretch(0, Theme.ButtonHeight + AgeHeight + Theme.SpaceS, 0, 0);
        var state = Widgets.Label(area, "TextState", string.Empty, Theme.FontBody, Theme.TextSecondary);
        state.Transform.Stretch(Theme.SpaceXl, 0, Theme.SpaceXl, 0);
        state.Wrap = true;
        var loadBar = new SceneObject("LoadBar", area);
        loadBar.Transform.Stretch();
        var spinner = new SceneObject("Spinner", loadBar);
        spinner.Transform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -28), new Vector2(32, 32));
        spinner.AddComponent<Spinner>();
        Widgets.Label(loadBar, "Text", Theme.TextLoading, Theme.FontBody, Theme.TextSecondary).Transform.Stretch();

        var content = new SceneObject("ContentData", area);
        content.Transform.Stretch();
        var card = Widgets.Panel(content, "Card", Theme.Surface, Theme.RadiusCell);
        card.Transform.Stretch(0, 0, 0, 0);
        card.Transform.AnchorMax = new Vector2(1, 0);
        card.Transform.SizeDelta = new Vector2(0, (8 * LineHeight) + (2 * Theme.SpaceM) + Theme.ButtonHeight + Theme.SpaceS);
        card.Transform.Pivot = new Vector2(0.5f, 0);
        card.Transform.AnchoredPosition = Vector2.Zero;
        var lines = new AnimationShowText[8];
        string[] names = ["TextName", "TextFraction", "TextStatus", "TextPlayTime", "TextLastLogin", "TextKillDeath", "TextAccuracy", "TextHeadShots"];
        for (var i = 0; i < lines.Length; i++)
            lines[i] = TypedLine(card.SceneObject, names[i], i);
        var iconObject = new SceneObject("ImageFraction", card.SceneObject);
        iconObject.Transform.Place(new Vector2(1, 0), new Vector2(-Theme.SpaceM, Theme.SpaceM), new Vector2(72, 72));
        var icon = iconObject.AddComponent<ItemIcon>(i => i.RaycastTarget = false);
        var fast = new SceneObject("ButtonFast", card.SceneObject);
        fast.Transform.Place(new Vector2(1, 0), new Vector2(-Theme.SpaceM, Theme.SpaceM + 80), new Vector2(72, 28));
        var fastFace = fast.AddComponent<Image>(i =>
        {
            i.Color = Theme.SecondaryButton.Face;
            i.CornerRadius = Theme.RadiusCell;
        });
        Widgets.Clickable(fast, fastFace, () => manager.FastLoad(), Theme.SecondaryButton);
        Widgets.Label(fast, "Label", TextFast, Theme.FontCaption, Theme.TextSecondary).Transform.Stretch();

        var ratingRow = new SceneObject("Rating", card.SceneObject);
        ratingRow.Transform.AnchorMin = new Vector2(0, 1);
        ratingRow.Transform.AnchorMax = new Vector2(1, 1);
        ratingRow.Transform.Pivot = new Vector2(0.5f, 1);
        ratingRow.Transform.SizeDelta = new Vector2(-2 * Theme.SpaceM, Theme.ButtonHeight);
        ratingRow.Transform.AnchoredPosition = new Vector2(0, -Theme.SpaceM);
        var caption = Widgets.Label(ratingRow, "Caption", TextRating, Theme.FontEmphasis, Theme.TextSecondary, TextAnchor.MiddleLeft);
        caption.Transform.Stretch();
        caption.Transform.AnchorMax = new Vector2(0.3f, 1);
        var rating = Widgets.Label(ratingRow, "TextRating", string.Empty, Theme.FontFigure, Theme.Accent, TextAnchor.MiddleLeft);
        rating.Transform.Stretch();
        rating.Transform.AnchorMin = new Vector2(0.3f, 0);
        rating.Transform.AnchorMax = new Vector2(0.6f, 1);
        var rate = Widgets.Button(ratingRow, "ButtonRate", TextRateButton, Theme.PrimaryButton, left: false, () => manager.OpenRating());
        rate.Transform.AnchorMin = new Vector2(0.6f, 0);

        var statsTop = card.Transform.SizeDelta.Y + Theme.SpaceS;
        var stats = BuildStats(content, statsTop, dependencies);

        var window = SlidingWindow.Create(windowLayer, "WindowRating", ProfileManager.TextRate, 0.4f);
        var title = window.SceneObject.Children.First(c => c.Name == "Panel").Children.First(c => c.Name == "Title").GetComponent<Text>()!;
        title.Wrap = true;
        title.Transform.SizeDelta = title.Transform.SizeDelta with { Y = Theme.HeaderHeight * 1.5f };
        var body = SlidingWindow.Body(window);
        body.Transform.Stretch(Theme.SpaceL, Theme.HeaderHeight * 1.5f, Theme.SpaceL, Theme.SpaceL);
        var buttons = RatingButtons(body, value => manager.SendRating(value));

        manager = root.AddComponent<ProfileManager>(m => m.Init(new ProfileManager.Parts
        {
            Input = input,
            Content = content,
            LoadBar = loadBar,
            State = state,
            Language = dependencies.Language,
            Stats = stats,
            Name = lines[0],
            Fraction = lines[1],
            Status = lines[2],
            PlayTime = lines[3],
            LastLogin = lines[4],
            KillDeath = lines[5],
            Accuracy = lines[6],
            HeadShots = lines[7],
            FractionIcon = icon,
            Rating = rating,
            RatingWindow = window,
            RatingTitle = title,
            LocalServer = dependencies.LocalServer,
            Account = dependencies.Account,
            RemoteConfig = dependencies.RemoteConfig,
            GameApi = dependencies.GameApi,
            MaxReplyBytes = dependencies.MaxReplyBytes,
            Culture = dependencies.Culture ?? System.Globalization.CultureInfo.CurrentCulture,
        }));
        dependencies.LocalServer?.Register(ServerPacketId.ProfileData, manager.OnLoadedServerProfileData, manager);
        age.Source = new ProfileAgeSource(manager);
        return new ProfilesView(manager, stats, input, search, rate, fast, window, buttons, rating, age);
    }

    private static (InputField Input, SceneObject Search) SearchRow(SceneObject root, Action search)
    {
        var row = new SceneObject("Search", root);
        Widgets.Row(row, 0, Theme.ButtonHeight / 2, Theme.ButtonHeight, 0);
        var field = new SceneObject("InputField", row);
        field.Transform.AnchorMin = Vector2.Zero;
        field.Transform.AnchorMax = new Vector2(0.7f, 1);
        field.Transform.Pivot = Vector2.Zero;
        // Gives up half a gap on the right, so the field does not touch the button that starts at
        // the same 70% mark.
        field.Transform.SizeDelta = new Vector2(-Theme.SpaceS / 2, 0);
        var input = Widgets.TextInput(field, "InputName", TextPlaceholder, f => f.CharacterLimit = ProfileClient.MaxNameLength);
        var button = Widgets.Button(row, "ButtonSearch", TextSearch, Theme.PrimaryButton, left: false, search);
        button.Transform.AnchorMin = new Vector2(0.7f, 0);
        return (input, button);
    }

    // Names and statuses are user text: the line interprets only the escape that keeps them literal.
    private static AnimationShowText TypedLine(SceneObject card, string name, int index)
    {
        var line = new SceneObject(name, card);
        line.Transform.AnchorMin = Vector2.Zero;
        line.Transform.AnchorMax = new Vector2(1, 0);
        line.Transform.Pivot = Vector2.Zero;
        // Both margins and 80 are taken off the card's width: the 72 of the icon column and 8
        // between it and the text.
        line.Transform.SizeDelta = new Vector2(-(2 * Theme.SpaceM) - 80, LineHeight);
        // The line with index 2, the status, sits 48 below the top margin.
        line.Transform.AnchoredPosition = new Vector2(Theme.SpaceM, Theme.SpaceM + (index * LineHeight));
        line.AddComponent<Text>(t =>
        {
            t.FontSize = index == 0 ? Theme.FontEmphasis : Theme.FontBody;
            t.Color = index == 0 ? Theme.TextPrimary : Theme.TextSecondary;
            t.Alignment = TextAnchor.MiddleLeft;
            // Each line has a fixed height of 24, so a wrapped long name would run into the line
            // below.
            t.Wrap = false;
            t.RichText = true;
            t.RaycastTarget = false;
        });
        return line.AddComponent<AnimationShowText>();
    }

    private static StatsLoader BuildStats(SceneObject content, float top, Dependencies dependencies)
    {
        var strip = new SceneObject("TabCategory", content);
        strip.Transform.AnchorMin = Vector2.Zero;
        strip.Transform.AnchorMax = new Vector2(1, 0);
        strip.Transform.Pivot = Vector2.Zero;
        strip.Transform.SizeDelta = new Vector2(0, Theme.ButtonHeight);
        strip.Transform.AnchoredPosition = new Vector2(0, top);
        strip.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.Spacing = Theme.SpaceXs;
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ChildForceExpandWidth = true;
            g.ChildForceExpandHeight = true;
        });
        var line = new SceneObject("LineMove", strip);
        line.AddComponent<LayoutElement>(e => e.IgnoreLayout = true);
        // Just under the strip, not over its tabs, which would cover it.
        line.Transform.AnchorMin = new Vector2(0, 1);
        line.Transform.AnchorMax = new Vector2(0, 1);
        line.Transform.Pivot = new Vector2(0, 0);
        line.Transform.AnchoredPosition = new Vector2(0, 1);
        line.Transform.SizeDelta = new Vector2(0, Theme.SelectBarWidth);
        var lineImage = line.AddComponent<Image>(i =>
        {
            i.Color = Theme.Accent;
            i.RaycastTarget = false;
        });
        var tabs = strip.AddComponent<CustomTabCategory>(t => t.Init(new CustomTabCategory.Parts(line.Transform, lineImage)));

        var view = new SceneObject("Stats", content);
        view.Transform.Stretch(0, top + Theme.ButtonHeight + Theme.SpaceS, 0, 0);
        view.AddComponent<Image>(i =>
        {
            i.Color = Theme.Surface;
            i.CornerRadius = Theme.RadiusCell;
        });
        var (_, rows) = ScrollViews.Vertical(view);
        rows.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Padding = new Padding(Theme.SpaceM, Theme.SpaceM, Theme.SpaceS, Theme.SpaceS);
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ChildForceExpandHeight = false;
        });
        rows.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);

        var language = dependencies.Language;
        return content.AddComponent<StatsLoader>(s => s.Init(new StatsLoader.Parts(strip, TabTemplate(language), tabs, rows, CellTemplate(), SeparatorTemplate())
        {
            Resources = dependencies.Resources,
            Prefix = new StatsPrefix(dependencies.Culture),
            Language = language,
        }));
    }

    private static Template<ProfileCategory> TabTemplate(Func<LanguageManager> language) => new("ProfileCategory", tab =>
    {
        var face = tab.AddComponent<Image>(i =>
        {
            i.Color = Theme.TabButton.Face;
            i.CornerRadius = Theme.RadiusCell;
        });
        var label = Widgets.Label(tab, "TextName", string.Empty, Theme.FontBody, Theme.TextPrimary);
        label.Transform.Stretch(Theme.SpaceXs, 0, Theme.SpaceXs, Theme.SelectBarWidth);
        ProfileCategory category = null!;
        Widgets.Clickable(tab, face, () => category.Click(), Theme.TabButton);
        category = tab.AddComponent<ProfileCategory>(c => c.Init(new ProfileCategory.Parts(label, language)));
        return category;
    });

    private static Template<CellStats> CellTemplate() => new("CellStats", row =>
    {
        row.AddComponent<LayoutElement>(e =>
        {
            e.MinHeight = 32;
            e.PreferredHeight = 32;
        });
        var name = Widgets.Label(row, "TextNameStats", string.Empty, Theme.FontBody, Theme.TextSecondary, TextAnchor.MiddleLeft);
        name.Transform.Stretch();
        name.Transform.AnchorMax = new Vector2(0.62f, 1);
        var value = Widgets.Label(row, "TextValueStats", string.Empty, Theme.FontBody, Theme.TextPrimary, TextAnchor.MiddleRight);
        value.Transform.Stretch();
        value.Transform.AnchorMin = new Vector2(0.62f, 0);
        return row.AddComponent<CellStats>(c => c.Init(new CellStats.Parts(name, value)));
    });

    private static Template<SceneObject> SeparatorTemplate() => new("Line", line =>
    {
        line.AddComponent<LayoutElement>(e =>
        {
            e.MinHeight = 1;
            e.PreferredHeight = 1;
        });
        line.AddComponent<Image>(i =>
        {
            i.Color = Theme.Outline;
            i.RaycastTarget = false;
        });
        return line;
    });

    /// <summary>
    /// Returns the buttons in ascending order, so the one at index 0 sends 1 and the one at index 4
    /// sends 5.
    /// </summary>
    private static List<SceneObject> RatingButtons(SceneObject body, Action<int> send)
    {
        var row = new SceneObject("Ratings", body);
        Widgets.Row(row, 0, Theme.ButtonHeight / 2, Theme.ButtonHeight, 0);
        row.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.Spacing = Theme.SpaceS;
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ChildForceExpandWidth = true;
            g.ChildForceExpandHeight = true;
        });
        var buttons = new List<SceneObject>();
        for (var value = LowestRating; value <= HighestRating; value++)
        {
            // A copy per pass: a for loop has one shared variable, and a lambda capturing it would
            // read its final value, making every button send 6. The label can use the loop
            // variable directly because its text is made at once.
            var rating = value;
            var button = new SceneObject("ButtonRating" + value.ToString(System.Globalization.CultureInfo.InvariantCulture), row);
            var face = button.AddComponent<Image>(i =>
            {
                i.Color = Theme.SecondaryButton.Face;
                i.CornerRadius = Theme.RadiusCell;
            });
            Widgets.Clickable(button, face, () => send(rating), Theme.SecondaryButton);
            Widgets.Label(button, "Label", value.ToString(System.Globalization.CultureInfo.InvariantCulture), Theme.FontTitle, Theme.Accent).Transform.Stretch();
            buttons.Add(button);
        }

        return buttons;
    }
}
