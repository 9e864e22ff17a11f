namespace Baraholka.Engine.UI;

/// Lines its children up from left to right.
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}
