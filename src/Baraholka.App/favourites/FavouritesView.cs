using Baraholka.App.Auction;
using Baraholka.App.UI;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Favourites;

/// What the favourites screen builder made: the controller, the editor, the item picker window
/// (whose empty <see cref="PickerBody"/> the favourites item list fills), the parts a user
/// touches, the found lots' data age line, and the watcher's count badge with its text, its
/// countdown and the spinner of a running load.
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
    DataAge LotsAge,
    SceneObject CountBadge,
    Text CountText,
    Text Countdown,
    SceneObject Progress);
