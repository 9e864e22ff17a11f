using Baraholka.App.UI;
using Baraholka.Engine.Scene;

namespace Baraholka.App.Settings;

/// What the settings page hands to the rest of the scene: its two switches, and the rows that
/// click them and the link buttons (for tests and screenshots).
public sealed record SettingsView(CustomToggle Music, CustomToggle Sound, SceneObject MusicRow, SceneObject SoundRow, IReadOnlyList<SceneObject> LinkButtons);
