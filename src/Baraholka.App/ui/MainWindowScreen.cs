using System.Numerics;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.UI;

/// Builds the main window (header, one empty page per registered page, the tab bar and the layer
/// for sliding windows) and the app-wide loading overlay.
public static class MainWindowScreen
{
    /// The pages stand in tab order (ascending order, ties as given); the start tab is the page
    /// with <paramref name="startPage"/>'s key, and the window opens on <paramref name="firstPage"/>.
    public static MainWindow Build(SceneObject canvas, IReadOnlyList<MainPage> pages, string firstPage, string startPage)
    {
        ArgumentNullException.ThrowIfNull(pages);
        var ordered = pages.OrderBy(p => p.Order).ToList();
        if (ordered.Select(p => p.Key).Distinct(StringComparer.Ordinal).Count() != ordered.Count)
            throw new ArgumentException("Two pages of the main window have one key.", nameof(pages));
        var window = new SceneObject("WindowGame", canvas);
        window.Transform.Stretch();
        var header = new SceneObject("Header", window);
        Widgets.Row(header, 0, Theme.HeaderHeight / 2, Theme.HeaderHeight, 0);
        header.AddComponent<Image>(image => image.Color = Theme.Surface);
        var title = Widgets.Label(header, "Title", "Барахолка", Theme.FontTitle, Theme.TextPrimary, TextAnchor.MiddleLeft);
        title.Transform.Stretch(Theme.SpaceL, 0, Theme.SpaceL, 0);
        var badge = LegibleText.Apply(Widgets.Label(header, "DeveloperBadge", "сборка разработчика", Theme.FontCaption, Theme.Accent, TextAnchor.MiddleRight));
        badge.Transform.Stretch(Theme.SpaceL, 0, Theme.SpaceL, 0);

        var content = new SceneObject("Content", window);
        content.Transform.Stretch(0, Theme.HeaderHeight, 0, Theme.TabBarHeight);
        var pageObjects = ordered.Select(p => Page(content, "Page" + p.Key, p.Placeholder)).ToList();
        var start = ordered.FindIndex(p => string.Equals(p.Key, startPage, StringComparison.Ordinal));
        var (tabBar, tabs) = BuildTabBar(window, ordered, start);

        var windowLayer = new SceneObject("Windows", window);
        windowLayer.Transform.Stretch();
        canvas.AddComponent<DesktopKeys>();
        var main = new MainWindow(window, ordered, pageObjects, tabBar, badge.SceneObject, windowLayer, canvas.Loop.Log);
        foreach (var tab in tabs)
            tab.OnClickButton += main.ShowPage;
        main.ShowPage(firstPage);
        return main;
    }

    /// The app-wide loading overlay: above everything built before it, hidden until a view asks for it.
    public static GlobalProgressLoader BuildLoader(SceneObject canvas)
    {
        var holder = new SceneObject("GlobalProgressLoader", canvas);
        holder.Transform.Stretch();
        var overlay = Widgets.Panel(holder, "Loader", Theme.Dim).SceneObject;
        var spinner = new SceneObject("Spinner", overlay);
        spinner.Transform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -24), new Vector2(40, 40));
        spinner.AddComponent<Spinner>();
        var message = LegibleText.Apply(Widgets.Label(overlay, "Message", string.Empty, Theme.FontBody, Theme.TextPrimary));
        Widgets.Row(message.SceneObject, 0.5f, 32, 48, Theme.SpaceXl);
        message.Wrap = true;
        GlobalProgressLoader loader = null!;
        var buttons = new SceneObject("Buttons", overlay);
        Widgets.Row(buttons, 0.5f, 104, Theme.ButtonHeight, Theme.SpaceXl);
        var cancel = Widgets.Button(buttons, "ButtonCancel", GlobalProgressLoader.TextCancel, Theme.SecondaryButton, left: true, () => loader.Cancel());
        cancel.Transform.AnchorMin = new Vector2(0.25f, 0);
        cancel.Transform.AnchorMax = new Vector2(0.75f, 1);
        cancel.Transform.AnchoredPosition = Vector2.Zero;
        loader = holder.AddComponent<GlobalProgressLoader>(l => l.Init(new GlobalProgressLoader.Parts(overlay, message) { CancelButton = cancel }));
        return loader;
    }

    private static (TabSystem Bar, List<TabButton> Tabs) BuildTabBar(SceneObject window, IReadOnlyList<MainPage> pages, int start)
    {
        var bar = new SceneObject("TabBar", window);
        var t = bar.Transform;
        t.AnchorMin = new Vector2(0, 1);
        t.AnchorMax = new Vector2(1, 1);
        t.Pivot = new Vector2(0.5f, 1);
        t.SizeDelta = new Vector2(0, Theme.TabBarHeight);
        t.AnchoredPosition = Vector2.Zero;
        bar.AddComponent<Image>(image => image.Color = Theme.Surface);
        var divider = new SceneObject("Divider", bar);
        Widgets.Row(divider, 0, 0.5f, 1, 0);
        divider.AddComponent<Image>(image =>
        {
            image.Color = Theme.Outline;
            image.RaycastTarget = false;
        });
        var row = new SceneObject("Tabs", bar);
        row.Transform.Stretch();
        row.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ChildForceExpandWidth = true;
            g.ChildForceExpandHeight = true;
        });
        var buttons = new List<TabButton>();
        for (var i = 0; i < pages.Count; i++)
            buttons.Add(Tab(row, i, pages[i]));

        var system = bar.AddComponent<TabSystem>(s => s.Init(new TabSystem.Parts(buttons, start)));
        bar.AddComponent<TabCaptionFit>(f => f.Init(buttons));
        return (system, buttons);
    }

    private static TabButton Tab(SceneObject row, int page, MainPage description)
    {
        var tab = new SceneObject("Tab" + description.Key, row);
        tab.AddComponent<LayoutElement>(e => e.FlexibleWidth = 1);
        var face = tab.AddComponent<Image>(image =>
        {
            image.Color = Theme.TabButton.Face;
            image.Tint = Theme.TabButton.Rest;
        });
        var iconObject = new SceneObject("Icon", tab);
        iconObject.Transform.Place(new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(24, 24));
        iconObject.Transform.Pivot = new Vector2(0.5f, 0);
        var icon = iconObject.AddComponent<Image>(image =>
        {
            image.Color = Theme.TextSecondary;
            image.FillAmount = 0; // the colour carrier of the drawn icon; draws nothing itself
            image.RaycastTarget = false;
        });
        iconObject.AddComponent<TabIcon>(i => i.Init(new TabIcon.Parts(description.Icon, icon)));
        var label = LegibleText.Apply(Widgets.Label(tab, "Caption", description.Caption, Theme.FontCaption, Theme.TabButton.Label));
        label.Wrap = false;
        label.Transform.AnchorMin = new Vector2(0, 1);
        label.Transform.AnchorMax = new Vector2(1, 1);
        label.Transform.Pivot = new Vector2(0.5f, 1);
        label.Transform.SizeDelta = new Vector2(0, 20);
        label.Transform.AnchoredPosition = new Vector2(0, -8);
        var button = tab.AddComponent<TabButton>(b => b.Init(new TabButton.Parts(page, label) { Icon = icon }));
        Widgets.Clickable(tab, face, button.Click, Theme.TabButton, InterfaceSounds.Tab);
        return button;
    }

    private static SceneObject Page(SceneObject content, string name, string placeholderText)
    {
        var page = new SceneObject(name, content);
        page.Transform.Stretch();
        var placeholder = LegibleText.Apply(Widgets.Label(page, "Placeholder", placeholderText, Theme.FontBody, Theme.TextSecondary));
        placeholder.Wrap = true;
        placeholder.Transform.Stretch(Theme.SpaceXl, 0, Theme.SpaceXl, 0);
        page.AddComponent<PagePlaceholder>(c => c.Init(new PagePlaceholder.Parts(placeholder.SceneObject)));
        return page;
    }
}
