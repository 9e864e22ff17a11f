using Baraholka.Catalogue.Records;

namespace Baraholka.Catalogue.Pack;

/// Finds what a level changes in its item: the leaves, by position in `LeafWalk`'s order, whose
/// value differs. Only trees of the same shape compare leaf by leaf.
internal static class LevelDiff
{
    /// A leaf's value: a string, or a number when `IsFloat`.
    public readonly record struct Leaf(bool IsFloat, string? Text, float Number)
    {
        public bool SameAs(Leaf other) => IsFloat
            ? other.IsFloat && BitConverter.SingleToInt32Bits(Number) == BitConverter.SingleToInt32Bits(other.Number)
            : !other.IsFloat && string.Equals(Text, other.Text, StringComparison.Ordinal);
    }

    /// The changed leaves of `level` against `item`, or nothing when their shapes differ.
    public static List<(int Position, Leaf Value)>? Changes(Item item, Item level)
    {
        var before = new Capture();
        before.Walk(item);
        var after = new Capture();
        after.Walk(level);
        if (!before.ShapeTokens.SequenceEqual(after.ShapeTokens) || before.Leaves.Count != after.Leaves.Count)
            return null;
        var changes = new List<(int, Leaf)>();
        for (var i = 0; i < before.Leaves.Count; i++)
        {
            if (!before.Leaves[i].SameAs(after.Leaves[i]))
                changes.Add((i, after.Leaves[i]));
        }

        return changes;
    }

    private sealed class Capture : LeafWalk
    {
        public List<int> ShapeTokens { get; } = [];

        public List<Leaf> Leaves { get; } = [];

        protected override string? String(string? value)
        {
            Leaves.Add(new Leaf(false, value, 0));
            return value;
        }

        protected override float Float(float value)
        {
            Leaves.Add(new Leaf(true, null, value));
            return value;
        }

        protected override void Shape(int value) => ShapeTokens.Add(value);
    }
}
