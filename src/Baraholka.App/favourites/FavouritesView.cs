using Baraholka.App.Auction;
using Baraholka.App.UI;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Favourites;

/// What the favourites screen builder made: the controller, the editor, the item picker window
/// (whose empty <see cref="PickerBody"/> the favourites item list fills), and the parts a user
/// touches, and the found lots' data age line.
public sealed record FavouritesView(
    SceneObject Root,
    FavouritesController Controller,
    WindowSelectItemFavourites Editor,
    WindowSelectItem Picker,
    SceneObject PickerBody,
    CustomToggle Toggle,
    SceneObject AddButton,
    SceneObject ListContent,
    VirtualGrid<LootCell> Lots,
    FavouritesEditorParts EditorParts,
    DataAge LotsAge);
