namespace Baraholka.Catalogue.Records;

/// A line naming another item. The name's key is what every such line has; several items may
/// share one, so a line may also carry the id of the one it means.
public sealed class ElementItem : Element
{
    public Name? name;

    public string? id;
}
