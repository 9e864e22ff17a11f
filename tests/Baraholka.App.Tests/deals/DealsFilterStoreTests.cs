using Baraholka.App.Deals;
using Baraholka.App.Tests.TestApp;
using Baraholka.Engine.Platform;

namespace Baraholka.App.Tests.Deals;

public sealed class DealsFilterStoreTests
{
    [Theory]
    [InlineData("""{"maxPercent":55,"minSales":3,"categories":["weapon"],"qualities":[2]}""", 55, false)]
    [InlineData("not json", 70, true)]
    [InlineData("""{"maxPercent":0,"minSales":3,"categories":[],"qualities":[]}""", 70, true)]
    [InlineData("""{"maxPercent":50,"minSales":3,"categories":null,"qualities":[]}""", 70, true)]
    [InlineData("""{"maxPercent":50,"minSales":5000,"categories":[],"qualities":[]}""", 70, true)]
    public void The_kept_filter_is_read_back_and_a_broken_one_gives_the_default_with_a_line(string kept, int maxPercent, bool warned)
    {
        var store = new RecordingStore();
        store.SetString(DealsFilterStore.Key, kept);
        var log = new MemoryLog();
        Assert.Equal(maxPercent, DealsFilterStore.Load(store, log).MaxPercent);
        Assert.Equal(warned, log.Lines.Any(l => l.Contains(DealsFilterStore.Key, StringComparison.Ordinal)));
        // The value stays for the user's next change to replace.
        Assert.Equal(kept, store.GetString(DealsFilterStore.Key));
    }
}
