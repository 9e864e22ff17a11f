using Baraholka.Catalogue.Records;

namespace Baraholka.Catalogue.Pack;

/// Levels held as the records read from their documents, before they are packed.
internal sealed class PreparedLevels(IReadOnlyList<PreparedLevel> levels) : ItemLevels
{
    private readonly int[] _numbers = levels.Select(l => l.Number).ToArray();

    public IReadOnlyList<PreparedLevel> All { get; } = levels;

    public override IReadOnlyList<int> Numbers => _numbers;

    public override Item? Build(Item item, int level)
    {
        var index = Array.BinarySearch(_numbers, level);
        if (index < 0)
            return null;
        var built = All[index].Item;
        built.Icon = item.Icon;
        return built;
    }
}
