
namespace Baraholka.App.Core;

/// The process-wide pick events. Views never call each other when the user picks something: the
/// list that was clicked raises one of these with its <see cref="TypeSelectCategory"/>, and every
/// listener ignores the lists it does not serve. Raised and handled on the main thread only;
/// handlers run in subscription order, and removing a handler that is not there does nothing.
public static class CustomEvents
{
    public static event Action<string, TypeSelectCategory>? OnSelectCategory;

    public static event Action<Item, TypeSelectCategory>? OnSelectItem;

    public static event Action<Item>? OnSelectDataItem;

    public static void SelectCategory(string category, TypeSelectCategory typeSelectCategory) =>
        OnSelectCategory?.Invoke(category, typeSelectCategory);

    public static void SelectItem(Item item, TypeSelectCategory category) => OnSelectItem?.Invoke(item, category);

    public static void SelectDataItem(Item item) => OnSelectDataItem?.Invoke(item);
}
