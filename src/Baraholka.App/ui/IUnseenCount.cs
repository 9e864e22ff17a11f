namespace Baraholka.App.UI;

/// A count of alerts the user has not seen yet, for a tab's badge.
public interface IUnseenCount
{
    int Unseen { get; }

    event Action<int>? OnUnseenChanged;
}
