namespace Baraholka.Protocol.Tests;

public sealed class ProtocolJsonTests
{
    [Fact]
    public void Records_are_written_with_their_member_names_and_enumerations_as_numbers()
    {
        Assert.Equal(
            """{"userType":2,"requestLogin":0,"online":3}""",
            ProtocolJson.Serialize(new RequestLoginData { UserType = UserType.Admin, RequestLogin = TypeRequestLogin.Complete, Online = 3 }));
        // The letter may be written plainly or as an escape; both are valid JSON, so the escape is
        // turned back before comparing.
        Assert.Equal("""{"Items":["a","б"]}""", ProtocolJson.Serialize(new HideItem { Items = ["a", "б"] }).Replace("\\u0431", "б"));
        Assert.Equal(
            """{"login":"Alex","status":1,"accountType":2}""",
            ProtocolJson.Serialize(new LocalAccount { Login = "Alex", Status = AccountStatus.Veteran, AccountType = AccountType.BanAccount }));
        Assert.Equal("""{"online":7}""", ProtocolJson.Serialize(new ChatOnlineData { Online = 7 }));
        Assert.Equal(
            """{"nickName":"n","status":"s","countRating":2,"rating":9.5,"colorStatus":"c"}""",
            ProtocolJson.Serialize(new ProfileData { NickName = "n", Status = "s", CountRating = 2, Rating = 9.5f, ColorStatus = "c" }));
        Assert.Equal("""{"typeEdit":1,"idItem":"x"}""", ProtocolJson.Serialize(new RequestEditHideItem { TypeEdit = TypeEditHideAuction.Remove, IdItem = "x" }));
    }

    /// <summary>
    /// The rows fail at different stages: no text, no JSON, a JSON null, an array for an object, a
    /// member of the wrong type, and an object cut off before its end.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("""{"userType":"two"}""")]
    [InlineData("""{"userType":1""")]
    public void Text_that_gives_no_record_parses_to_null(string? json)
    {
        Assert.Null(ProtocolJson.Parse<RequestLoginData>(json));
    }

    [Fact]
    public void Parse_reads_records_and_ignores_members_it_does_not_know()
    {
        var login = ProtocolJson.Parse<RequestLoginData>("""{"userType":1,"requestLogin":1,"online":12,"extra":true}""");
        // Equality is by value, so the unknown member must leave the parsed record no different.
        Assert.Equal(new RequestLoginData { UserType = UserType.Guest, RequestLogin = TypeRequestLogin.Fail, Online = 12 }, login);
        Assert.Equal(["A", "B"], ProtocolJson.Parse<HideItem>("""{"Items":["A","B"]}""")!.Items);
        // A null list makes the whole result null, so a caller is not handed a HideItem without
        // its Items.
        Assert.Null(ProtocolJson.Parse<HideItem>("""{"Items":null}"""));
    }
}

public sealed class DealRecordTests
{
    [Fact]
    public void A_deals_message_is_written_with_whole_numbers_and_utc_times()
    {
        var at = new DateTime(2027, 1, 3, 16, 0, 0, DateTimeKind.Utc);
        var update = new DealsUpdate
        {
            Full = false,
            Added = [new Deal { ItemId = "x1", LotId = 7, Quality = 2, Amount = 3, BuyoutPrice = 301, PricePerPiece = 100, MedianPerPiece = 250, Percent = 40, Sales7d = 12, EndTime = at.AddHours(5), SeenAt = at }],
            Removed = [new DealKey { ItemId = "x2", LotId = 9 }],
        };
        var json = ProtocolJson.Serialize(update);
        Assert.Equal(
            """{"full":false,"added":[{"itemId":"x1","lotId":7,"quality":2,"amount":3,"buyoutPrice":301,"pricePerPiece":100,"medianPerPiece":250,"percent":40,"sales7d":12,"endTime":"2027-01-03T21:00:00Z","seenAt":"2027-01-03T16:00:00Z"}],"removed":[{"itemId":"x2","lotId":9}]}""",
            json);
        Assert.Equal(update.Added[0], ProtocolJson.Parse<DealsUpdate>(json)!.Added[0]);
    }

    [Theory]
    [InlineData("""{"maxPercent":50,"minSales":3,"categories":["weapon"],"qualities":[0,2]}""", null)]
    [InlineData("""{"maxPercent":100,"minSales":1000,"categories":[],"qualities":[]}""", null)]
    [InlineData("""{"maxPercent":0,"minSales":3,"categories":[],"qualities":[]}""", "maxPercent")]
    [InlineData("""{"maxPercent":101,"minSales":3,"categories":[],"qualities":[]}""", "maxPercent")]
    [InlineData("""{"maxPercent":50,"minSales":-1,"categories":[],"qualities":[]}""", "minSales")]
    [InlineData("""{"maxPercent":50,"minSales":1001,"categories":[],"qualities":[]}""", "minSales")]
    [InlineData("""{"maxPercent":50,"minSales":0,"categories":[""],"qualities":[]}""", "category")]
    public void A_subscription_outside_its_ranges_names_its_problem(string json, string? problem)
    {
        var subscription = ProtocolJson.Parse<DealSubscription>(json);
        Assert.NotNull(subscription);
        if (problem is null)
            Assert.Null(subscription.Problem());
        else
            Assert.Contains(problem, subscription.Problem(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("""{"maxPercent":50.5,"minSales":3,"categories":[],"qualities":[]}""")]
    [InlineData("""{"maxPercent":50,"minSales":3,"categories":null,"qualities":[]}""")]
    [InlineData("""{"maxPercent":50,"minSales":3,"categories":[1],"qualities":[]}""")]
    public void A_subscription_of_the_wrong_shape_is_unreadable(string json)
    {
        Assert.Null(ProtocolJson.Parse<DealSubscription>(json));
    }

    [Fact]
    public void A_median_answer_keeps_its_member_names_through_a_round_trip()
    {
        var answer = new MedianAnswer { Available = true, AtMs = 1_700_000_000_000, Medians = [new ItemMedianEntry { Item = "a1", Median = 250, Sales = 3 }] };
        var json = ProtocolJson.Serialize(answer);

        Assert.Equal("""{"available":true,"atMs":1700000000000,"medians":[{"item":"a1","median":250,"sales":3}]}""", json);
        var back = ProtocolJson.Parse<MedianAnswer>(json)!;
        Assert.Equal((answer.Available, answer.AtMs), (back.Available, back.AtMs));
        Assert.Equal(answer.Medians, back.Medians);
    }

    [Theory]
    [InlineData("""{"items":["a","b"]}""", null)]
    [InlineData("""{"items":[""]}""", "empty")]
    [InlineData("""{"items":["aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa"]}""", "longer")]
    public void A_median_request_names_its_problem(string json, string? problem)
    {
        var request = ProtocolJson.Parse<MedianRequest>(json);
        Assert.NotNull(request);
        if (problem is null)
            Assert.Null(request.Problem());
        else
            Assert.Contains(problem, request.Problem(), StringComparison.Ordinal);
        Assert.Null(ProtocolJson.Parse<MedianRequest>("""{"items":null}"""));
    }
}
