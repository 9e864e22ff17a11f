using Baraholka.App.Favourites;
using Baraholka.App.Tests.Auction;
using Baraholka.App.Tests.TestApp;

namespace Baraholka.App.Tests.Favourites;

/// The watch list's stored text: its exact bytes, what earlier builds left in the store, and a
/// stored text that cannot be read, which is kept aside instead of being overwritten.
[Collection(AppSceneCollection.Name)]
public sealed class StoredListTests
{
    /// <summary>
    /// Comes from the test output folder, so the build has to copy the fixture there.
    /// </summary>
    private static readonly string _fixture = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "favourites", "fixtures", "favourites.json"));

    /// <summary>
    /// The same list as the fixture file, so the two change together. Its keys have gaps, and its
    /// values cover non-ASCII letters, markup characters and quotes, a negative price, int.MaxValue
    /// and both values of Show.
    /// </summary>
    private static FavouritesData FixtureList()
    {
        var data = new FavouritesData();
        data.Items.Add(0, new FavouritesItem { ItemId = "pistol-1", Quality = 0, CostMin = 1000, CostMax = 0, Show = true });
        data.Items.Add(2, new FavouritesItem { ItemId = "артефакт-7", Quality = 3, CostMin = 0, CostMax = int.MaxValue, Show = false });
        data.Items.Add(5, new FavouritesItem { ItemId = "a<b>&\"c\"", Quality = 5, CostMin = -1, CostMax = 1_500_000, Show = true });
        return data;
    }

    [Fact]
    public void The_list_is_written_byte_for_byte_as_the_fixture_and_reads_back_the_same()
    {
        Assert.Equal(_fixture, FavouritesJson.Write(FixtureList()));
        Assert.True(FavouritesJson.TryRead(_fixture, out var read, out _));
        // Writing what was just read shows that reading loses nothing the writer puts out.
        Assert.Equal(_fixture, FavouritesJson.Write(read));
        // The gaps between keys survive; a reader that renumbered the entries would give 0, 1, 2.
        Assert.Equal([0, 2, 5], read.Items.Keys);
    }

    /// What builds before this one left under the key: the text they were given (here, one
    /// indented by another writer with members in any case), or an empty text when there was none.
    [Theory]
    [InlineData("", 0)]
    [InlineData("{}", 0)]
    [InlineData("{\"Items\":{}}", 0)]
    [InlineData("{\n  \"items\": {\n    \"3\": { \"itemId\": \"gun-3\", \"quality\": 0, \"costMin\": 5, \"costMax\": 10, \"show\": true, \"note\": 1 }\n  }\n}", 1)]
    public void A_stored_list_of_an_earlier_build_loads(string stored, int entries)
    {
        using var rig = new FavouritesRig();
        rig.Store.SetString(FavouritesController.StoreKey, stored);

        rig.Controller.LoadData();

        Assert.Equal(entries, rig.Controller.Data.Items.Count);
        Assert.Equal(entries, rig.Controller.Cells.Count);
        // Loading without complaint is part of the rule: text in these forms, with an unknown
        // member such as "note" ignored, is neither set aside nor warned about.
        Assert.False(rig.Store.HasKey(FavouritesController.UnreadableKey));
        Assert.DoesNotContain(rig.Log.Lines, l => l.StartsWith("WRN", StringComparison.Ordinal));
    }

    [Fact]
    public void No_stored_list_starts_empty_and_the_first_save_writes_the_key()
    {
        using var rig = new FavouritesRig();
        rig.Controller.SaveData();
        Assert.Empty(rig.Store.Writes);

        rig.Controller.LoadData();
        rig.Controller.SaveData();

        Assert.Equal([FavouritesController.StoreKey, FavouritesController.WatcherStateKey], rig.Store.Writes);
        Assert.Equal("{\"Items\":{}}", rig.Store.GetString(FavouritesController.StoreKey));
    }

    /// Off on a first run; afterwards where the user left it, and a region switch's reload in
    /// the same run does not put it back to the stored position.
    [Theory]
    [InlineData(null, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_watcher_switch_is_restored_at_the_first_load_and_saved(bool? stored, bool restored)
    {
        using var rig = new FavouritesRig();
        if (stored is { } value)
            rig.Store.SetBool(FavouritesController.WatcherStateKey, value);

        rig.Controller.LoadData();
        Assert.Equal(restored, rig.Controller.WatcherOn);

        rig.Host.Click(rig.View.Toggle.SceneObject);
        rig.Controller.LoadData();
        Assert.Equal(!restored, rig.Controller.WatcherOn);
        rig.Controller.SaveData();
        Assert.Equal(!restored, rig.Store.GetBool(FavouritesController.WatcherStateKey, restored));
    }

    [Theory]
    [InlineData("[{\"id\":\"x\"}]")]
    [InlineData("{\"Items\":{\"0\":{\"ItemId\":\"gun-3\",\"Quality\":\"high\"}}}")]
    [InlineData("{\"Items\":{\"zero\":{\"ItemId\":\"gun-3\"}}}")]
    [InlineData("{\"Items\":{\"0\":{\"ItemId\":\"gun-3\",\"CostMax\":3000000000}}}")]
    [InlineData("{\"Items\":{\"0\":{\"ItemId\":\"secret-looking text")]
    public void An_unreadable_stored_list_is_kept_aside_before_the_first_save_and_never_logged(string stored)
    {
        using var rig = new FavouritesRig();
        rig.Store.SetString(FavouritesController.StoreKey, stored);
        rig.Store.Writes.Clear();

        rig.Controller.LoadData();
        rig.Controller.AddItem(AuctionRig.Dead, 0, 0, 0);
        rig.Controller.SaveData();

        Assert.Equal(stored, rig.Store.GetString(FavouritesController.UnreadableKey));
        Assert.Equal([FavouritesController.UnreadableKey, FavouritesController.StoreKey, FavouritesController.WatcherStateKey], rig.Store.Writes);
        Assert.True(FavouritesJson.TryRead(rig.Store.GetString(FavouritesController.StoreKey), out var saved, out _));
        Assert.Equal([AuctionRig.Dead], saved.Items.Values.Select(i => i.ItemId));
        var warning = Assert.Single(rig.Log.Lines, l => l.StartsWith("WRN", StringComparison.Ordinal));
        Assert.Contains(FavouritesController.UnreadableKey, warning, StringComparison.Ordinal);
        Assert.DoesNotContain(stored, warning, StringComparison.Ordinal);
        Assert.DoesNotContain("secret-looking", warning, StringComparison.Ordinal);
    }

    [Fact]
    public void A_second_unreadable_list_does_not_replace_the_one_kept_before()
    {
        using var rig = new FavouritesRig();
        rig.Store.SetString(FavouritesController.UnreadableKey, "first");
        rig.Store.SetString(FavouritesController.StoreKey, "second");

        rig.Controller.LoadData();

        Assert.Equal("first", rig.Store.GetString(FavouritesController.UnreadableKey));
        // With the first key taken, the next text goes under the same name with ".2" added.
        Assert.Equal("second", rig.Store.GetString(FavouritesController.UnreadableKey + ".2"));
    }
}
