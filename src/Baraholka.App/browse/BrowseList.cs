using Baraholka.App.Core;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Browse;

/// The parts of one built list that callers and tests reach: the tree's and grid's containers,
/// the current-item label, the search field and (in the guide) the details button.
public sealed record BrowseList(
    TypeSelectCategory List,
    SceneObject Tree,
    SceneObject Grid,
    Text CurrentItem,
    InputField Search,
    SceneObject? ShowDataItem);
