/*
 * Pins the JSON form of the protocol records in both directions. Serialize is compared with exact
 * text, so member names, their case, their order and numeric enumerations are all part of the
 * contract. Parse returns null where the text yields no usable record, which spares callers an
 * exception, and it skips members it does not know.
 */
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
