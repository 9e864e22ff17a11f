namespace Baraholka.Engine.UI;

public enum GridConstraint
{
    /// As many columns as fit the group's width.
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}
