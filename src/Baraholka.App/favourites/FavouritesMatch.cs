using Baraholka.App.Auction;

namespace Baraholka.App.Favourites;

/// Whether a lot fits a watched entry: for artefacts its quality first, then its buy-out price.
public static class FavouritesMatch
{
    /// An artefact lot's quality is its "qlt" attribute read as a whole number, 0 when it has
    /// none; a "qlt" that is not a whole number fails the load (<see cref="AuctionLoadException"/>),
    /// as a reply we do not understand should. The price is inside [CostMin, CostMax] when
    /// CostMax is 1 or more, and at least CostMin otherwise.
    public static bool Matches(FavouritesItem favourite, bool isArtefact, ItemAuction lot)
    {
        ArgumentNullException.ThrowIfNull(favourite);
        ArgumentNullException.ThrowIfNull(lot);
        if (isArtefact)
        {
            var quality = 0;
            if (AdditionalValues.Text(lot.additional, AdditionalValues.Quality) is not null)
            {
                quality = AdditionalValues.Number(lot.additional, AdditionalValues.Quality)
                          ?? throw new AuctionLoadException("a lot's quality is not a whole number");
            }

            if (quality != favourite.Quality)
                return false;
        }

        var price = lot.buyoutPrice;
        return favourite.CostMax >= 1
            ? favourite.CostMin <= price && price <= favourite.CostMax
            : price >= favourite.CostMin;
    }
}
