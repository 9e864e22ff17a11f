using System.Text;
using Baraholka.App.Browse;
using Baraholka.App.Core;
using Baraholka.App.Tests.TestApp;
using static Baraholka.Catalogue.Tests.Records.ItemJson;

namespace Baraholka.App.Tests.Browse;

[Collection(AppSceneCollection.Name)]
public sealed class BarterRowsTests
{
    // d-1 is sold for money with d-2 and an id the catalogue lacks, and for sleeves; d-2 is also
    // sold, and asks for d-1.
    private const string Barter = """
        [{"settlementTitle":{"key":"s.c","lines":{"ru":"Кордон","en":"Cordon"}},"recipes":[
          {"settlementRequiredLevel":3,"item":"d-1","offers":[
            {"currency":"money","cost":1500000,"requiredItems":[{"item":"d-2","amount":2},{"item":"zz0gone","amount":1}]},
            {"currency":"sleeves","cost":12,"requiredItems":[]}]}]},
         {"settlementTitle":{"key":"s.r","lines":{"ru":"Росток","en":"Rostok"}},"recipes":[
          {"settlementRequiredLevel":5,"item":"d-2","offers":[{"currency":"money","cost":0,"requiredItems":[{"item":"d-1","amount":4}]}]}]}]
        """;

    private static BrowseRig Open(string id)
    {
        var book = BarterReader.Read(Encoding.UTF8.GetBytes(Barter), new List<string>());
        var rig = new BrowseRig(
            [Document("d-1", "armor", "DEFAULT", List(KeyValue("k", "v", "один"))), Document("d-2", "armor", "DEFAULT", List(KeyValue("k", "v", "два")))],
            barter: new BarterIndex(book));
        rig.ClickCategory(TypeSelectCategory.Guide, "armor");
        rig.ClickCell(TypeSelectCategory.Guide, id);
        rig.Host.StepSeconds(0.5f);
        return rig;
    }

    private static (string Key, string Value, bool Link)[] Rows(BrowseRig rig) =>
        rig.Details.Panel.Rows.Select(r => (r.TextKey.Value, r.TextValue?.Value ?? "", r.Link is not null)).ToArray();

    [Fact]
    public void The_offered_item_lists_its_offers_with_required_items_as_links_and_a_click_opens_one()
    {
        using var rig = Open("d-1");

        Assert.Equal(
            [
                ("", "один", false),
                (BarterRows.OfferedTitle, "", false),
                ("Кордон, ур. 3", "1,500,000", false),
                ("— Предмет d-2 × 2", "", true),
                ("— zz0gone × 1", "", false),
                ("Кордон, ур. 3", BarterRows.SleevesName + ": 12", false),
                (BarterRows.RequiredTitle, "", false),
                ("Предмет d-2 (Росток, ур. 5, × 4)", "", true),
            ],
            Rows(rig));

        rig.Host.Click(rig.Details.Panel.Rows[3].Transform.WorldRect.Center);
        Assert.Equal("Предмет d-2", rig.Details.Name.Value);
        var rows = Rows(rig);
        Assert.Contains(("Росток, ур. 5", "0", false), rows);
        Assert.Contains(("Предмет d-1 (Кордон, ур. 3, × 2)", "", true), rows);
    }
}
