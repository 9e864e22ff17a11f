using Baraholka.App.Core;
using Baraholka.App.Server;
using Baraholka.App.Tests.TestApp;
using Baraholka.Engine.Platform;
using Baraholka.Protocol;
using static Baraholka.Catalogue.Tests.Records.ItemJson;

namespace Baraholka.App.Tests.Browse;

[Collection(AppSceneCollection.Name)]
public sealed class HiddenItemsTests
{
    [Fact]
    public void A_repeated_id_from_the_server_stays_hidden_after_one_edit_removes_one_copy()
    {
        var log = new MemoryLog();
        var hidden = new HideItems();
        hidden.LoadData(new HideItem { Items = ["A", "B"] });
        // A second load appends instead of replacing, so the list is now A, B, A.
        hidden.LoadData(new HideItem { Items = ["A"] });

        hidden.RemoveItem("A", log);

        Assert.True(hidden.HaveItem("A"));
        Assert.True(hidden.HaveItem("B"));
        // Removal takes the first A out of A, B, A, which leaves B, A; the remaining copy keeps A
        // hidden.
        Assert.Equal(["B", "A"], hidden.Items);
        // Adding an id that is already present removes it, so B goes and A is left. C is new and
        // is appended, and the unknown id changes nothing and logs nothing.
        hidden.AddItem("B", log);
        hidden.AddItem("C", log);
        hidden.RemoveItem("missing", log);
        Assert.Equal(["A", "C"], hidden.Items);
        Assert.Equal(["INF Remove item: A", "INF Remove item: B", "INF Add item: C"], log.Lines);
    }

    /// <summary>
    /// Each row gives the user, the list clicked in and whether the click may switch the item; only
    /// the administrator in the edit list may.
    /// </summary>
    public static TheoryData<UserType, TypeSelectCategory, bool> Edits => new()
    {
        { UserType.Admin, TypeSelectCategory.EditAuction, true },
        { UserType.Guest, TypeSelectCategory.EditAuction, false },
        { UserType.Admin, TypeSelectCategory.Auction, false },
        { UserType.Admin, TypeSelectCategory.Favourites, false },
    };

    /// Without a connection the message cannot go out, yet an administrator's edit still changes
    /// the local list; the cell's check mark follows the new state.
    [Theory]
    [MemberData(nameof(Edits))]
    public void Only_an_administrators_pick_in_the_edit_list_switches_the_item(UserType user, TypeSelectCategory list, bool switches)
    {
        using var rig = new BrowseRig([Document("x-1", "armor")]);
        rig.Server.CurrentUserType = user;
        rig.ClickCategory(list, "armor");
        rig.ClickCell(list, "x-1");

        Assert.Equal(switches, rig.Hidden.HaveItem("x-1"));
        Assert.Equal(switches, rig.Log.Contains("Add item: x-1"));
        if (list == TypeSelectCategory.EditAuction)
            Assert.Equal(!switches, Assert.Single(rig.Cells(list)).IsChecked);
        if (!switches)
            return;

        rig.Host.StepSeconds(0.5f);
        rig.ClickCell(list, "x-1");
        Assert.False(rig.Hidden.HaveItem("x-1"));
        Assert.True(rig.Log.Contains("Remove item: x-1"));
        Assert.True(Assert.Single(rig.Cells(list)).IsChecked);

        // At the next fill the auction grid leaves out an item hidden again.
        rig.ClickCell(list, "x-1");
        rig.ClickCategory(TypeSelectCategory.Auction, "armor");
        Assert.Empty(rig.CellIds(TypeSelectCategory.Auction));
    }
}
