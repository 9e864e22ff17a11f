namespace Baraholka.Protocol;

/// <summary>Whether an edit hides an item or shows it again.</summary>
public enum TypeEditHideAuction
{
    Add = 0,
    Remove = 1,
}
