/*
 * Pins down two pure functions of the favourites as tables of input and outcome.
 * FavouritesMatch.Matches decides whether a lot fits an entry by price and, for artefacts, by
 * quality. PriceInput.TryParse turns typed text into the whole number an entry stores as a bound.
 */
using System.Text.Json;
using Baraholka.App.Auction;
using Baraholka.App.Favourites;

namespace Baraholka.App.Tests.Favourites;

/// Which lots fit a watched entry, and what a typed price reads as.
public sealed class MatchingTests
{
    /// <summary>
    /// Both bounds are inclusive, and a highest of 0 or less means there is none: with 1000 and 0,
    /// a lot at 1000 fits and one at 999 does not. Bounds the wrong way round, 2000 to 1000, match
    /// nothing. Bounds are int but prices are long, so int.MaxValue is still a real limit.
    /// </summary>
    [Theory]
    [InlineData(1000, 0, 999, false)]
    [InlineData(1000, 0, 1000, true)]
    [InlineData(1000, 0, 5_000_000_000, true)]
    [InlineData(1000, 1000, 1000, true)]
    [InlineData(1000, 1000, 1001, false)]
    [InlineData(0, 1, 0, true)]
    [InlineData(0, 1, 2, false)]
    [InlineData(0, -5, 7, true)]
    [InlineData(2000, 1000, 1500, false)]
    [InlineData(0, int.MaxValue, 2_147_483_648, false)]
    public void The_price_is_inside_both_bounds_or_above_the_lowest_when_there_is_no_highest(int costMin, int costMax, long buyout, bool matches)
    {
        var favourite = new FavouritesItem { ItemId = "gun", CostMin = costMin, CostMax = costMax };
        Assert.Equal(matches, FavouritesMatch.Matches(favourite, isArtefact: false, Lot(buyout, null)));
    }

    [Theory]
    [InlineData(0, null, true)]
    [InlineData(0, "0", true)]
    [InlineData(0, "\"0\"", true)]
    [InlineData(3, null, false)]
    [InlineData(3, "3", true)]
    [InlineData(3, "\"3\"", true)]
    [InlineData(3, "2", false)]
    public void An_artefact_lot_must_have_the_entrys_quality_and_none_counts_as_zero(int quality, string? qlt, bool matches)
    {
        var favourite = new FavouritesItem { ItemId = "art", Quality = quality };
        Assert.Equal(matches, FavouritesMatch.Matches(favourite, isArtefact: true, Lot(100, qlt)));
        // Other items are never tested for quality.
        Assert.True(FavouritesMatch.Matches(favourite, isArtefact: false, Lot(100, qlt)));
    }

    /// <summary>
    /// A quality that is present but null is an error, unlike a missing one, which counts as 0.
    /// </summary>
    [Theory]
    [InlineData("\"high\"")]
    [InlineData("2.5")]
    [InlineData("null")]
    public void An_artefact_lot_whose_quality_is_not_a_whole_number_fails_the_load(string qlt)
    {
        var favourite = new FavouritesItem { ItemId = "art" };
        Assert.Throws<AuctionLoadException>(() => FavouritesMatch.Matches(favourite, isArtefact: true, Lot(100, qlt)));
    }

    /// <summary>
    /// The limit is on the value, not the length: 23 characters with leading zeros still read as
    /// 12.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("   ", 0)]
    [InlineData("0", 0)]
    [InlineData("007", 7)]
    [InlineData("1500000", 1_500_000)]
    [InlineData("1,500,000", 1_500_000)]
    [InlineData("1 500 000", 1_500_000)]
    [InlineData("1\u00a0500\u202f000", 1_500_000)]
    [InlineData("1.500.000", 1_500_000)]
    [InlineData("1'500'000", 1_500_000)]
    [InlineData(" 2 147 483 647 ", int.MaxValue)]
    [InlineData("00000000000000000000012", 12)]
    public void Prices_read_as_plain_or_grouped_digits(string text, int price)
    {
        Assert.True(PriceInput.TryParse(text, out var read));
        Assert.Equal(price, read);
    }

    /// <summary>
    /// After the first group, of one to three digits, each group needs exactly three, and one
    /// separator must serve throughout: "1500,000" and "1,500.000" both fail. Signs, exponents and
    /// digits other than 0 to 9 are refused too.
    /// </summary>
    [Theory]
    [InlineData("-1")]
    [InlineData("+5")]
    [InlineData("2147483648")]
    [InlineData("99999999999999999999")]
    [InlineData("1,5")]
    [InlineData("1.5")]
    [InlineData("1,500.000")]
    [InlineData("15,00,000")]
    [InlineData("1500,000")]
    [InlineData("1,")]
    [InlineData(",500")]
    [InlineData("12к")]
    [InlineData("1e6")]
    [InlineData("١٢٣")]
    public void Anything_else_is_refused(string text)
    {
        Assert.False(PriceInput.TryParse(text, out _));
    }

    /// <summary>
    /// Takes the quality as JSON text, so 3 and "3" in quotes are a number and a string. A C# null
    /// leaves the key out, while the text null stores a JSON null.
    /// </summary>
    private static ItemAuction Lot(long buyout, string? qlt) => new()
    {
        itemId = "x",
        buyoutPrice = buyout,
        additional = qlt is null ? [] : new Dictionary<string, JsonElement> { ["qlt"] = JsonDocument.Parse(qlt).RootElement.Clone() },
    };
}
