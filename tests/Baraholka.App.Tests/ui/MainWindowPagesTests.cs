using Baraholka.App.UI;
using Baraholka.Engine.Hosting;
using Baraholka.Engine.Platform;
using Baraholka.Engine.UI;

namespace Baraholka.App.Tests.UI;

public sealed class MainWindowPagesTests
{
    private readonly HeadlessHost _host = new();

    [Fact]
    public void A_registered_page_gets_its_tab_in_order_and_is_found_by_its_key()
    {
        var canvas = _host.CreateCanvas().SceneObject;
        var main = MainWindowScreen.Build(canvas,
        [
            new("Last", "Последняя", Icons.Settings, 90, "Пусто."),
            new("First", "Первая", Icons.Auction, 0, "Пусто.") { DeveloperOnly = true },
            new("Deals", "Сделки", Icons.Chat, 45, "Здесь будут сделки."),
        ], firstPage: "Deals", startPage: "First");

        Assert.Equal(["PageFirst", "PageDeals", "PageLast"], main.Pages.Select(p => p.Name));
        Assert.Equal(["Первая", "Сделки", "Последняя"], main.TabBar.Buttons.Select(b => b.SceneObject.GetComponentInChildren<Text>()!.Value));
        Assert.Equal(1, main.PageNumber("Deals"));
        Assert.Same(main.Pages[1], main.Page("Deals"));
        Assert.Equal(1, main.CurrentPage);
        Assert.Equal([main.Tab("First").SceneObject], main.DeveloperTabs);
        Assert.Throws<ArgumentOutOfRangeException>(() => main.PageNumber("Nowhere"));
    }

    [Theory]
    [InlineData(540, 960, 8)]
    [InlineData(400, 700, 1)]
    public void Tab_captions_that_do_not_fit_at_their_legible_size_leave_only_the_shown_page_s(int width, int height, int captions)
    {
        var host = new HeadlessHost(width, height, new MemoryLog());
        var canvas = host.CreateCanvas().SceneObject;
        string[] names = ["Аукцион", "Справочник", "Бартер", "Избранное", "Профили", "Сделки", "Чат", "Настройки"];
        var main = MainWindowScreen.Build(canvas, [.. names.Select((n, i) => new MainPage("P" + i, n, Icons.Guide, i, ""))], firstPage: "P0", startPage: "P1");
        main.Tab("P1").Click();
        host.Step(3);

        var shown = main.TabBar.Buttons.Where(b => b.Caption.SceneObject.ActiveInHierarchy).ToList();
        Assert.Equal(captions, shown.Count);
        Assert.Contains(main.Tab("P1"), shown);
    }

    [Fact]
    public void Two_pages_with_one_key_are_refused()
    {
        var canvas = _host.CreateCanvas().SceneObject;
        Assert.Throws<ArgumentException>(() => MainWindowScreen.Build(canvas,
            [new("Same", "А", Icons.Auction, 0, ""), new("Same", "Б", Icons.Guide, 1, "")], "Same", "Same"));
    }
}
