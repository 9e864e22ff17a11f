using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Auction.Insight;

/// One time range button: its range, its face and the accent bar shown while it is picked.
public sealed record RangeTab(InsightRange Range, SceneObject Button, Image Face, SceneObject Bar);
