namespace Baraholka.App.UI;

/// A view that shows data from the web, as a <see cref="DataAge"/> sees it.
public interface IDataAgeSource
{
    /// When the data shown arrived (UTC); null while nothing has.
    DateTime? UpdatedAt { get; }

    /// No request leaves before this instant (UTC): the service refused one and said when to come
    /// back. Past instants mean no wait.
    DateTime RetryAt { get; }

    /// A load of this view runs.
    bool IsLoading { get; }

    /// Loads the data shown again.
    void Refresh();
}
