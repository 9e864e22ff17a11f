using Baraholka.App.Browse;
using Baraholka.App.Core;
using Baraholka.App.Scene;
using Baraholka.App.Tests.Browse;
using Baraholka.App.Tests.TestApp;
using static Baraholka.Catalogue.Tests.Records.ItemJson;

namespace Baraholka.App.Tests.Scene;

[Collection(AppSceneCollection.Name)]
public sealed class GridWarmUpTests
{
    private static readonly string[] _catalogue =
    [
        Document("p-vet", "weapon/pistol", "RANK_VETERAN"),
        Document("p-def", "weapon/pistol", "DEFAULT"),
        Document("a-1", "armor"),
    ];

    [Fact]
    public void The_warm_up_leaves_every_list_and_the_scene_as_it_found_them()
    {
        using var rig = new BrowseRig(_catalogue);
        rig.ClickCategory(TypeSelectCategory.Auction, "armor");
        var lists = Enum.GetValues<TypeSelectCategory>().Where(l => l is >= TypeSelectCategory.Auction and <= TypeSelectCategory.EditAuction).ToArray();
        var shown = lists.Select(l => (string.Join(",", rig.CellIds(l)), rig.Inventory.FillCount(l), rig.Inventory.ShownCategory(l))).ToArray();
        var parent = rig.Pages[TypeSelectCategory.Guide];
        var children = parent.Children.Count;
        var cells = rig.Host.Loop.FindActive<CellItem>().Count;

        GridWarmUp.Run(rig.Host.Loop, parent, rig.Inventory.CellTemplate, rig.Manager);
        rig.Host.Step();

        Assert.Equal(shown, lists.Select(l => (string.Join(",", rig.CellIds(l)), rig.Inventory.FillCount(l), rig.Inventory.ShownCategory(l))).ToArray());
        Assert.Equal(children, parent.Children.Count);
        Assert.Equal(cells, rig.Host.Loop.FindActive<CellItem>().Count);
        Assert.DoesNotContain(rig.Log.Lines, l => l.Contains("ERROR", StringComparison.Ordinal));
    }
}
