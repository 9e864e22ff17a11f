using Baraholka.App.UI;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Profiles;

/// The profiles page as built: its controllers and the controls a user (or a test) works with.
public sealed record ProfilesView(
    ProfileManager Manager,
    StatsLoader Stats,
    InputField Input,
    SceneObject SearchButton,
    SceneObject RateButton,
    SceneObject FastButton,
    WindowSelectItem RatingWindow,
    IReadOnlyList<SceneObject> RatingButtons,
    Text RatingText,
    DataAge Age);
