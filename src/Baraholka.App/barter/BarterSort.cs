namespace Baraholka.App.Barter;

/// The orders of the barter view.
public enum BarterSort
{
    /// Highest profit first; offers without one last.
    Profit,

    /// Highest margin first; offers without one last.
    Margin,

    /// By settlement name, then level, then the offered item's name.
    Settlement,
}
