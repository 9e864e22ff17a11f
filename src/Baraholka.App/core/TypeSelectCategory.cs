namespace Baraholka.App.Core;

/// Which of the four item lists a pick came from; the numbers are fixed.
public enum TypeSelectCategory
{
    Auction = 0,
    Guide = 1,
    Favourites = 2,
    EditAuction = 3,
}
