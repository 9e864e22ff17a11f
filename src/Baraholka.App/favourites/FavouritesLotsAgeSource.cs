using Baraholka.App.UI;

namespace Baraholka.App.Favourites;

/// The watcher's lots as a <see cref="DataAge"/> sees them: when the last load that ended well
/// came back, the rate limit's wait, and a refresh that runs a load now.
public sealed class FavouritesLotsAgeSource(FavouritesController controller) : IDataAgeSource
{
    public DateTime? UpdatedAt => controller.LotsUpdatedAt;

    public DateTime RetryAt => controller.NotBefore;

    public bool IsLoading => controller.IsLoading;

    public void Refresh() => controller.RefreshLots();
}
