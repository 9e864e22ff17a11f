using Baraholka.App.UI;
using Baraholka.Engine.Scene;

namespace Baraholka.App.Settings;

/// What the settings page hands to the rest of the scene: its two switches, and the rows that
/// click them, the link buttons and the region buttons (for tests and screenshots).
public sealed record SettingsView(CustomToggle Music, CustomToggle Sound, SceneObject MusicRow, SceneObject SoundRow, IReadOnlyList<SceneObject> LinkButtons)
{
    /// One per region, RU first; empty when the page was built without the region choice.
    public IReadOnlyList<SceneObject> RegionButtons { get; init; } = [];

    /// The line beside the sound title saying there is no sound device; hidden while there is one.
    public required SceneObject NoDeviceNote { get; init; }

    /// The language buttons, in the order of the languages; empty when the page has no language choice.
    public IReadOnlyList<SceneObject> LanguageButtons { get; init; } = [];
}
