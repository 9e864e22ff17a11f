using Baraholka.App.Core;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Browse;

/// The parts of one built list that callers and tests reach: the tree's and grid's containers,
/// the current-item label, the search field, (in the guide) the details button, the grid's
/// header and the holder of the «Везде» switch.
public sealed record BrowseList(
    TypeSelectCategory List,
    SceneObject Tree,
    SceneObject Grid,
    Text CurrentItem,
    InputField Search,
    SceneObject? ShowDataItem,
    Text Header,
    SceneObject Scope);
