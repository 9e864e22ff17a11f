namespace Baraholka.Engine.UI;

/// Stacks its children from top to bottom.
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}
