using System.Text;
using System.Text.Json;

namespace Baraholka.Catalogue.Tests.Records;

public sealed class BarterReaderTests
{
    private const string Good = """
        [{"settlementTitle":{"type":"translation","key":"settlement.cordon","lines":{"ru":"Кордон","en":"Cordon"}},"mayor":"Sidor",
          "recipes":[
            {"settlementRequiredLevel":2,"item":"gun","season":3,"offers":[
              {"currency":"money","cost":1000,"requiredItems":[{"item":"bolt","amount":3}],"note":{"a":[1]}},
              {"currency":"sleeves","cost":12,"requiredItems":[]}]},
            {"settlementRequiredLevel":0,"item":"zz0gone","offers":[{"currency":"money","cost":0,"requiredItems":[{"item":"zz0quest","amount":1}]}]}]}]
        """;

    private static BarterBook Read(string json, List<string> problems) => BarterReader.Read(Encoding.UTF8.GetBytes(json), problems);

    [Fact]
    public void Reads_every_offer_flat_with_its_recipe_and_keeps_unknown_members_through_a_write()
    {
        var problems = new List<string>();
        var book = Read(Good, problems);

        Assert.Empty(problems);
        Assert.Equal("Кордон", Assert.Single(book.Settlements).Shown);
        Assert.Equal(3, book.Offers.Length);
        var (money, sleeves, free) = (book.Offers[0], book.Offers[1], book.Offers[2]);
        Assert.Equal((BarterCurrency.Money, 1000L, 0L, 2, "gun"), (money.Currency, money.MoneyCost, money.SleevesCost, money.Level, money.Item));
        Assert.Equal([new BarterPart("bolt", 3)], money.Required);
        Assert.Equal((0L, 12L), (sleeves.MoneyCost, sleeves.SleevesCost));
        Assert.Equal(money.Recipe, sleeves.Recipe);
        Assert.NotEqual(money.Recipe, free.Recipe);
        Assert.Equal("3", money.Extra["recipe.season"]);
        Assert.Equal("""{"a":[1]}""", money.Extra["offer.note"]);
        Assert.Equal("\"Sidor\"", book.Settlements[0].Extra["mayor"]);

        var again = Read(Encoding.UTF8.GetString(BarterReader.Write(book)), problems);
        Assert.Empty(problems);
        Assert.Equal(book.Settlements[0].Extra, again.Settlements[0].Extra);
        Assert.Equal(book.Offers.Length, again.Offers.Length);
        for (var i = 0; i < book.Offers.Length; i++)
        {
            Assert.Equal(book.Offers[i] with { Required = [], Extra = again.Offers[i].Extra }, again.Offers[i] with { Required = [] });
            Assert.Equal(book.Offers[i].Required, again.Offers[i].Required);
            Assert.Equal(book.Offers[i].Extra, again.Offers[i].Extra);
        }
    }

    [Theory]
    [InlineData("""{"currency":"gold","cost":1,"requiredItems":[]}""", "neither money nor sleeves")]
    [InlineData("""{"cost":1,"requiredItems":[]}""", "no currency")]
    [InlineData("""{"currency":"money","requiredItems":[]}""", "no cost")]
    [InlineData("""{"currency":"money","cost":-5}""", "cost")]
    [InlineData("""{"currency":"money","cost":1.5}""", "cost")]
    [InlineData("""{"currency":"money","cost":"10"}""", "cost")]
    [InlineData("""{"currency":"money","cost":1,"requiredItems":{}}""", "not a list")]
    [InlineData("""{"currency":"money","cost":1,"requiredItems":[{"item":"a","amount":0}]}""", "required item")]
    [InlineData("""{"currency":"money","cost":1,"requiredItems":[{"item":"","amount":1}]}""", "required item")]
    [InlineData("""{"currency":"money","cost":1,"requiredItems":[7]}""", "required item")]
    [InlineData("""null""", "not an object")]
    public void A_bad_offer_is_one_problem_and_its_neighbours_stay(string offer, string problem)
    {
        var problems = new List<string>();
        var book = Read($$"""[{"settlementTitle":"S","recipes":[{"settlementRequiredLevel":1,"item":"x","offers":[{"currency":"money","cost":5},{{offer}},{"currency":"sleeves","cost":2}]}]}]""", problems);

        Assert.Contains(problem, Assert.Single(problems), StringComparison.Ordinal);
        Assert.Contains("offer 1", problems[0], StringComparison.Ordinal);
        Assert.Equal([5L, 2L], book.Offers.Select(o => o.Cost));
    }

    [Theory]
    [InlineData("""{"item":"x","offers":[{"currency":"money","cost":5},{"currency":"money","cost":6}]}""", 2)]
    [InlineData("""{"settlementRequiredLevel":-1,"item":"x","offers":[{"currency":"money","cost":5}]}""", 1)]
    [InlineData("""{"settlementRequiredLevel":1,"offers":[{"currency":"money","cost":5}]}""", 1)]
    [InlineData("""{"settlementRequiredLevel":1,"item":"x"}""", 1)]
    [InlineData("""[]""", 1)]
    public void A_bad_recipe_is_one_problem_per_offer_it_held_and_the_next_recipe_stays(string recipe, int expected)
    {
        var problems = new List<string>();
        var book = Read($$"""[{"settlementTitle":"S","recipes":[{{recipe}},{"settlementRequiredLevel":1,"item":"y","offers":[{"currency":"money","cost":9}]}]},7]""", problems);

        Assert.Equal(expected + 1, problems.Count); // and the settlement that is a number
        Assert.Equal("y", Assert.Single(book.Offers).Item);
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("null")]
    [InlineData("[{")]
    public void A_file_that_is_no_list_of_settlements_is_refused(string json) =>
        Assert.ThrowsAny<JsonException>(() => Read(json, []));
}
