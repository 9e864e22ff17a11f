using Baraholka.App.Deals;
using Baraholka.Protocol;

namespace Baraholka.App.Tests.Deals;

public sealed class DealsBookTests
{
    private static readonly DateTime _now = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    internal static Deal Deal(string item, long lot, long percent, int endMinutes = 60) => new()
    {
        ItemId = item,
        LotId = lot,
        Amount = 1,
        BuyoutPrice = percent * 10,
        PricePerPiece = percent * 10,
        MedianPerPiece = 1000,
        Percent = percent,
        Sales7d = 9,
        EndTime = _now.AddMinutes(endMinutes),
        SeenAt = _now.AddMinutes(-2),
    };

    [Fact]
    public void Messages_build_the_list_by_item_and_lot_and_only_unknown_deals_are_news()
    {
        var book = new DealsBook();
        // Lot 7 of two items: one lot id, two deals.
        var news = book.Apply(new DealsUpdate { Full = true, Added = [Deal("a", 7, 50), Deal("b", 7, 40), Deal("c", 1, 40, endMinutes: 10)] }, _now);
        Assert.Equal(3, news!.Count);
        // Ties on percent: the earlier end first.
        Assert.Equal([("c", 1L), ("b", 7L), ("a", 7L)], book.Sorted.Select(d => (d.ItemId, d.LotId)));

        // A changed deal replaces its row and is no news; removals name item and lot.
        news = book.Apply(new DealsUpdate { Added = [Deal("a", 7, 30), Deal("d", 2, 60)], Removed = [new DealKey { ItemId = "b", LotId = 7 }] }, _now);
        Assert.Equal(["d"], news!.Select(d => d.ItemId));
        Assert.Equal([("a", 30L), ("c", 40L), ("d", 60L)], book.Sorted.Select(d => (d.ItemId, d.Percent)));

        book.Order = DealsOrder.EndTime;
        Assert.Equal(["c", "a", "d"], book.Sorted.Select(d => d.ItemId));

        // A whole list replaces everything held.
        book.Apply(new DealsUpdate { Full = true, Added = [Deal("e", 1, 10)] }, _now);
        Assert.Equal(["e"], book.Sorted.Select(d => d.ItemId));
    }

    [Fact]
    public void Ended_lots_go_and_are_never_taken()
    {
        var book = new DealsBook();
        book.Apply(new DealsUpdate { Full = true, Added = [Deal("a", 1, 50, endMinutes: 1), Deal("b", 2, 50, endMinutes: -1)] }, _now);
        Assert.Equal(["a"], book.Sorted.Select(d => d.ItemId));
        Assert.Equal(_now.AddMinutes(1), book.NextEnd());
        Assert.False(book.DropEnded(_now.AddSeconds(59)));
        Assert.True(book.DropEnded(_now.AddMinutes(1)));
        Assert.Empty(book.Sorted);
        Assert.Null(book.NextEnd());
    }

    public static TheoryData<string, DealsUpdate> Unreadable => new()
    {
        { "a null deal", new DealsUpdate { Added = [null!] } },
        { "no item", new DealsUpdate { Added = [Deal("", 1, 50)] } },
        { "a zero median", new DealsUpdate { Added = [Deal("a", 1, 50) with { MedianPerPiece = 0 }] } },
        { "a percent over 100", new DealsUpdate { Added = [Deal("a", 1, 150)] } },
        { "no pieces", new DealsUpdate { Added = [Deal("a", 1, 50) with { Amount = 0 }] } },
        { "a null list", new DealsUpdate { Added = null! } },
        { "a removal without an item", new DealsUpdate { Removed = [new DealKey { ItemId = "" }] } },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_message_breaking_the_rules_is_refused_whole(string what, DealsUpdate update)
    {
        var book = new DealsBook();
        book.Apply(new DealsUpdate { Full = true, Added = [Deal("kept", 1, 50)] }, _now);
        Assert.Null(book.Apply(update, _now));
        Assert.True(book.Sorted.Select(d => d.ItemId).SequenceEqual(["kept"]), what);
    }
}
