namespace Baraholka.Protocol;

/// Whether an edit hides an item or shows it again.
public enum TypeEditHideAuction
{
    Add = 0,
    Remove = 1,
}
