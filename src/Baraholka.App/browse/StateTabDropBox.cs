namespace Baraholka.App.Browse;

/// Whether a category button's sub-list is shown.
public enum StateTabDropBox
{
    Open = 0,
    Close = 1,
}
