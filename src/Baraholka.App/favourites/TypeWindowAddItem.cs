namespace Baraholka.App.Favourites;

/// What the favourite editor is open for.
public enum TypeWindowAddItem
{
    AddItem = 0,
    EditItem = 1,
}
