using Baraholka.App.Core;
using Baraholka.App.Tests.TestApp;
using Baraholka.Engine.Platform;

namespace Baraholka.App.Tests.Core;

public sealed class RegionSettingTests
{
    [Theory]
    [InlineData(null, null, "RU", false)]
    [InlineData("", "EU", "EU", false)]
    [InlineData("sea", "EU", "SEA", false)]
    [InlineData(null, "na", "NA", false)]
    [InlineData(null, "MARS", "RU", true)]
    [InlineData("MARS", "EU", "EU", true)]
    public void The_named_region_comes_before_the_stored_one_and_a_name_that_is_none_is_logged(string? named, string? stored, string expected, bool logged)
    {
        var store = new RecordingStore();
        if (stored is not null)
            store.SetString(RegionSetting.StoreKey, stored);
        var log = new MemoryLog();

        var region = new RegionSetting(named, store, log);

        Assert.Equal(expected, region.Current);
        Assert.Equal(logged, log.Lines.Any(l => l.Contains("is none of RU, EU, NA, SEA", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_switch_is_kept_and_raised_once_with_the_region_before()
    {
        var store = new RecordingStore();
        var region = new RegionSetting(null, store, new MemoryLog());
        var raised = new List<(string Before, string Now)>();
        region.OnChanged += before => raised.Add((before, region.Current));

        Assert.True(region.Set("eu"));
        Assert.False(region.Set("EU"));
        Assert.False(region.Set("MARS"));
        Assert.False(region.Set(""));

        Assert.Equal([("RU", "EU")], raised);
        Assert.Equal(("EU", "global"), (store.GetString(RegionSetting.StoreKey), region.Edition));
        Assert.Equal("EU", new RegionSetting(null, store).Current);
    }
}
