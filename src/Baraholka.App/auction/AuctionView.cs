using Baraholka.App.UI;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Auction;

/// What the auction screen builder made: the controller, its bars and list, and the windows the
/// history views fill (<see cref="HistoryBody"/> is the empty body of <see cref="HistoryWindow"/>), and
/// the line that says how old the lots are.
public sealed record AuctionView(
    SceneObject Root,
    AuctionManager Manager,
    SortManager Sort,
    StepController Steps,
    VirtualGrid<LootCell> Grid,
    ScrollRect List,
    SceneObject DetailsButton,
    WindowSelectItem HistoryWindow,
    SceneObject HistoryBody,
    WindowSelectItem NotHistoryWindow,
    DataAge LotsAge);
