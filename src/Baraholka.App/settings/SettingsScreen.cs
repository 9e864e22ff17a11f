using System.Numerics;
using Baraholka.App.Core;
using Baraholka.App.UI;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;
using Baraholka.Protocol;

namespace Baraholka.App.Settings;

/// Builds the settings page: the music and interface-sound switches, each a whole clickable row,
/// the three outside link buttons, and the choices of the game region and the language.
public static class SettingsScreen
{
    /// The key of the main window's settings page.
    public const string PageKey = "Settings";

    public const string MusicLabel = "Музыка";
    public const string SoundLabel = "Звуки интерфейса";
    public const string LinksTitle = "Ссылки";
    public const string RegionTitle = "Регион игры";
    public const string NoDeviceNote = "Нет звукового устройства";
    public const string LanguageTitle = "Язык";

    private const float RowHeight = 56;
    private const float SwitchWidth = 52;
    private const float SwitchHeight = 30;
    private const float KnobSize = 24;

    /// <paramref name="region"/>: the setting the region buttons switch; null: no region choice.
    /// <paramref name="language"/>: the setting the language buttons switch; null: no language choice.
    public static SettingsView Build(SceneObject page, OpenWebUrl links, RegionSetting? region = null, LanguageSetting? language = null)
    {
        ArgumentNullException.ThrowIfNull(page);
        ArgumentNullException.ThrowIfNull(links);
        var body = new SceneObject("Settings", page);
        body.Transform.Stretch();

        SectionTitle(body, "TitleSound", "Звук", Theme.SpaceXl);
        // Beside the title, hidden until the settings find there is no sound device.
        var noDevice = Widgets.Label(body, "NoSoundDevice", NoDeviceNote, Theme.FontCaption, Theme.TextSecondary, TextAnchor.MiddleRight);
        Widgets.Row(noDevice.SceneObject, 0, Theme.SpaceXl, 28, Theme.SpaceL);
        noDevice.SceneObject.SetActive(false);
        var (musicRow, music) = SwitchRow(body, "RowMusic", MusicLabel, Theme.SpaceXl + 24 + (RowHeight / 2));
        var (soundRow, sound) = SwitchRow(body, "RowSound", SoundLabel, Theme.SpaceXl + 24 + RowHeight + Theme.SpaceS + (RowHeight / 2));

        var linksTop = Theme.SpaceXl + 24 + (2 * RowHeight) + Theme.SpaceS + Theme.SpaceXl;
        SectionTitle(body, "TitleLinks", LinksTitle, linksTop);
        var buttons = new List<SceneObject>
        {
            LinkButton(body, "ButtonDonation", "Поддержать проект", linksTop + 24, links.OpenDonation),
            LinkButton(body, "ButtonVK", "ВКонтакте", linksTop + 24 + Theme.ButtonHeight + Theme.SpaceS, links.OpenVK),
            LinkButton(body, "ButtonDiscord", "Discord", linksTop + 24 + (2 * (Theme.ButtonHeight + Theme.SpaceS)), links.OpenDiscord),
        };
        var regionTop = linksTop + 24 + (3 * (Theme.ButtonHeight + Theme.SpaceS)) + Theme.SpaceXl;
        var regionButtons = region is null ? [] : RegionButtons(body, region, regionTop);
        var languageTop = regionTop + (region is null ? 0 : 24 + Theme.ButtonHeight + Theme.SpaceXl);
        var languageButtons = language is null ? [] : LanguageButtons(body, language, languageTop);
        return new SettingsView(music, sound, musicRow, soundRow, buttons) { RegionButtons = regionButtons, LanguageButtons = languageButtons, NoDeviceNote = noDevice.SceneObject };
    }

    /// One button per region in a row under its title; the region's name is what the game calls it.
    private static IReadOnlyList<SceneObject> RegionButtons(SceneObject body, RegionSetting region, float top)
    {
        var (row, objects, parts) = ChoiceButtons(body, "Region", RegionTitle, GameRegion.All, name => region.Set(name), top);
        row.AddComponent<ChoiceRow>(c => c.Init(new ChoiceRow.Parts(() => region.Current, h => region.OnChanged += h, h => region.OnChanged -= h, parts)));
        return objects;
    }

    /// One button per language, each named by its code, so the page draws no letters of a
    /// language nobody picked.
    private static IReadOnlyList<SceneObject> LanguageButtons(SceneObject body, LanguageSetting language, float top)
    {
        var codes = LanguageSetting.All;
        var (row, objects, parts) = ChoiceButtons(body, "Language", LanguageTitle, [.. codes.Select(c => c.ToUpperInvariant())], label => language.Set(label.ToLowerInvariant()), top);
        var byCode = parts.Select((p, i) => (codes[i], p.Face, p.Label)).ToList();
        row.AddComponent<ChoiceRow>(c => c.Init(new ChoiceRow.Parts(() => language.Current, h => language.OnChanged += h, h => language.OnChanged -= h, byCode)));
        return objects;
    }

    /// A row of equal buttons under a title, one per option, each calling <paramref name="pick"/>
    /// with its caption.
    private static (SceneObject Row, List<SceneObject> Buttons, List<(string Caption, Image Face, Text Label)> Parts) ChoiceButtons(
        SceneObject body, string name, string title, IReadOnlyList<string> options, Action<string> pick, float top)
    {
        SectionTitle(body, "Title" + name, title, top);
        var row = new SceneObject("Row" + name, body);
        Widgets.Row(row, 0, top + 24 + (Theme.ButtonHeight / 2), Theme.ButtonHeight, Theme.SpaceL);
        var objects = new List<SceneObject>();
        var parts = new List<(string, Image, Text)>();
        for (var i = 0; i < options.Count; i++)
        {
            var caption = options[i];
            var button = new SceneObject("Button" + name + caption, row);
            var transform = button.Transform;
            transform.AnchorMin = new Vector2((float)i / options.Count, 0);
            transform.AnchorMax = new Vector2((float)(i + 1) / options.Count, 1);
            transform.Pivot = new Vector2(0.5f, 0.5f);
            transform.SizeDelta = new Vector2(-Theme.SpaceS, 0);
            transform.AnchoredPosition = Vector2.Zero;
            var face = button.AddComponent<Image>(image =>
            {
                image.Color = Theme.SecondaryButton.Face;
                image.CornerRadius = Theme.RadiusCell;
            });
            Widgets.Clickable(button, face, () => pick(caption), Theme.SecondaryButton);
            var label = Widgets.Label(button, "Label", caption, Theme.FontEmphasis, Theme.SecondaryButton.Label);
            label.Transform.Stretch();
            objects.Add(button);
            parts.Add((caption, face, label));
        }

        return (row, objects, parts);
    }

    private static void SectionTitle(SceneObject body, string name, string caption, float y)
    {
        var title = Widgets.Label(body, name, caption, Theme.FontEmphasis, Theme.TextSecondary, TextAnchor.MiddleLeft);
        Widgets.Row(title.SceneObject, 0, y, 28, Theme.SpaceL);
    }

    private static (SceneObject Row, CustomToggle Toggle) SwitchRow(SceneObject body, string name, string caption, float centreY)
    {
        var row = new SceneObject(name, body);
        Widgets.Row(row, 0, centreY, RowHeight, Theme.SpaceL);
        var face = row.AddComponent<Image>(image =>
        {
            image.Color = Theme.RowButton.Face;
            image.CornerRadius = Theme.RadiusCell;
        });
        var label = Widgets.Label(row, "Label", caption, Theme.FontEmphasis, Theme.TextPrimary, TextAnchor.MiddleLeft);
        label.Transform.Stretch(Theme.SpaceL, 0, SwitchWidth + (2 * Theme.SpaceL), 0);

        var holder = new SceneObject("Switch", row);
        holder.Transform.Place(new Vector2(1, 0.5f), new Vector2(-Theme.SpaceL, 0), new Vector2(SwitchWidth, SwitchHeight));
        var toggle = Widgets.Switch(holder, SwitchWidth, SwitchHeight, KnobSize);
        // The whole row flips the switch: a small knob alone is a hard target. The click sound
        // comes after the flip, so turning interface sounds off is itself silent.
        Widgets.Clickable(row, face, toggle.Click, Theme.RowButton);
        return (row, toggle);
    }

    private static SceneObject LinkButton(SceneObject body, string name, string caption, float top, Action open)
    {
        var button = new SceneObject(name, body);
        Widgets.Row(button, 0, top + (Theme.ButtonHeight / 2), Theme.ButtonHeight, Theme.SpaceL);
        var face = button.AddComponent<Image>(image =>
        {
            image.Color = Theme.SecondaryButton.Face;
            image.CornerRadius = Theme.RadiusCell;
        });
        Widgets.Clickable(button, face, open, Theme.SecondaryButton);
        var label = Widgets.Label(button, "Label", caption, Theme.FontEmphasis, Theme.SecondaryButton.Label);
        label.Transform.Stretch();
        return button;
    }
}
