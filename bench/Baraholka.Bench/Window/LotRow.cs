using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.Bench.Window;

/// One row of the benchmark's lot list: the texts a bind fills.
internal sealed class LotRow : Component
{
    public new Text Name { get; set; } = null!;

    public Text Price { get; set; } = null!;
}
