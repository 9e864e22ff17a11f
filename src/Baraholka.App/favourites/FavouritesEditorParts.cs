using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Favourites;

/// The editor's controls, for the screen's callers and tests to find.
public sealed record FavouritesEditorParts(
    InputField CostMin,
    InputField CostMax,
    Dropdown Quality,
    SceneObject QualityPanel,
    SceneObject AddButton,
    SceneObject SaveButton,
    SceneObject CancelButton,
    Text Hint);
