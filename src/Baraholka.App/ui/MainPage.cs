namespace Baraholka.App.UI;

/// One page of the main window as its tab shows it: the key that names it (its objects are
/// "Page" and "Tab" followed by the key), the tab's caption and icon, where the tab stands
/// (ascending <see cref="Order"/>, left to right), and the sentence the page shows while nothing
/// fills it. A page marked <see cref="DeveloperOnly"/> has its tab only in developer builds.
public sealed record MainPage(string Key, string Caption, IconPainter Icon, int Order, string Placeholder)
{
    public bool DeveloperOnly { get; init; }
}
