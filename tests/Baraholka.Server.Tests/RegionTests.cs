using Baraholka.Protocol;

namespace Baraholka.Server.Tests;

/// Each region keeps its own hidden list and ratings; a message that names no region is the
/// default region's, as every message was before regions.
public sealed class RegionTests
{
    [Theory]
    [InlineData(ServerStoreKind.Sqlite)]
    [InlineData(ServerStoreKind.Memory)]
    public async Task Hidden_list_edits_stay_in_the_region_that_made_them(ServerStoreKind store)
    {
        await using var server = await TestServer.StartAsync(o => o.Store = store);
        await using var admin = await server.LoggedInAsync(TestServer.AdminKey);

        await admin.EditHiddenAsync(TypeEditHideAuction.Add, "eu-only", "EU");
        await admin.EditHiddenAsync(TypeEditHideAuction.Add, "shared", "EU");
        await admin.EditHiddenAsync(TypeEditHideAuction.Add, "ru-only"); // today's shape: RU
        await admin.EditHiddenAsync(TypeEditHideAuction.Add, "shared", "RU");
        await admin.EditHiddenAsync(TypeEditHideAuction.Remove, "shared", "EU");

        Assert.Equal(["eu-only"], await admin.GetHiddenItemsAsync("EU"));
        Assert.Equal(["ru-only", "shared"], await admin.GetHiddenItemsAsync());
        Assert.Equal(["ru-only", "shared"], await admin.GetHiddenItemsAsync("RU"));
        Assert.Empty(await admin.GetHiddenItemsAsync("na")); // the name's case does not matter
    }

    [Fact]
    public async Task Hidden_lists_of_every_region_survive_a_restart()
    {
        var folder = Path.Combine(Path.GetTempPath(), "baraholka-server-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using (var server = await TestServer.StartAsync(dataFolder: folder))
            {
                await using var admin = await server.LoggedInAsync(TestServer.AdminKey);
                await admin.EditHiddenAsync(TypeEditHideAuction.Add, "a", "SEA");
                await admin.EditHiddenAsync(TypeEditHideAuction.Add, "b");
                Assert.Equal(["a"], await admin.GetHiddenItemsAsync("SEA"));
            }

            await using var again = await TestServer.StartAsync(dataFolder: folder);
            await using var guest = await again.LoggedInAsync(TestServer.GuestKey);
            Assert.Equal(["a"], await guest.GetHiddenItemsAsync("SEA"));
            Assert.Equal(["b"], await guest.GetHiddenItemsAsync());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Pushed_lists_are_those_of_the_region_each_connection_last_named()
    {
        await using var server = await TestServer.StartAsync(o => o.HiddenListPush = HiddenListPush.AllLoggedIn);
        await using var admin = await server.LoggedInAsync(TestServer.AdminKey);
        await using var euGuest = await server.LoggedInAsync(TestServer.GuestKey);
        await using var ruGuest = await server.LoggedInAsync(TestServer.GuestKey);
        await ruGuest.EditHiddenAsync(TypeEditHideAuction.Add, "ru-item"); // refused, but names RU
        Assert.Empty(await euGuest.GetHiddenItemsAsync("EU"));

        await admin.EditHiddenAsync(TypeEditHideAuction.Add, "eu-item", "EU");

        Assert.Equal(["eu-item"], (await admin.ReceiveAsync<HideItem>(ServerPacketId.ListItemHideAuction)).Record.Items);
        Assert.Equal(["eu-item"], (await euGuest.ReceiveAsync<HideItem>(ServerPacketId.ListItemHideAuction)).Record.Items);

        // The RU connection got nothing before the answer to its own request.
        Assert.Empty(await ruGuest.GetHiddenItemsAsync());
    }

    [Fact]
    public async Task Ratings_are_kept_per_region()
    {
        await using var rig = await AccountRig.StartAsync();
        await using var alex = await rig.LinkedAsync("Alex");

        await alex.RateProfileAsync("Strelok", 5); // today's shape: RU
        var (eu, euRated) = await alex.RateProfileAsync("Strelok", 1, region: "EU");
        var (ru, ruRated) = await alex.AskProfileAsync("strelok", region: "RU");
        var (na, naRated) = await alex.AskProfileAsync("Strelok", region: "NA");

        Assert.Equal((1, 1f, true), (eu.CountRating, eu.Rating, euRated));
        Assert.Equal((1, 5f, true), (ru.CountRating, ru.Rating, ruRated));
        Assert.Equal((0, 0f, false), (na.CountRating, na.Rating, naRated));
    }

    [Fact]
    public async Task Message_naming_no_known_region_is_ignored_with_a_line_and_the_connection_goes_on()
    {
        await using var server = await TestServer.StartAsync();
        await using var admin = await server.LoggedInAsync(TestServer.AdminKey);

        await admin.EditHiddenAsync(TypeEditHideAuction.Add, "x", "MARS");
        await server.Log.WaitForAsync("has a malformed payload");

        Assert.Empty(await admin.GetHiddenItemsAsync("RU"));
        Assert.Empty(await admin.GetHiddenItemsAsync("EU"));
    }
}
