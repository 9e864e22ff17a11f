using System.Text.Json;
using Baraholka.Catalogue.Tests.Robustness;
using static Baraholka.Catalogue.Tests.Records.ItemJson;

namespace Baraholka.Catalogue.Tests.Records;

/// The strict item-document reader and the listing reader on hostile input: a document either
/// reads or is refused with a JsonException (which the preparation and the loading routine log
/// and skip), never anything else, and never hangs.
public sealed class ItemReaderRobustnessTests
{
    /// Every kind of block, a nested list, an unknown block type and a block without one.
    internal static readonly string Fixture = Document("w1", "weapon/pistol", "RANK_MASTER",
        List(CategoryLine("core.category.weapon.pistol", "Пистолеты"), KeyValue(Item.RankLineKey, "core.rank.master", "Мастер"),
            """{"type":"numeric","name":{"type":"translation","key":"dmg","args":{"n":[1,2]},"lines":{"ru":"Урон","en":"Damage"}},"value":45.25,"formatted":{"value":{"ru":"45 ед.","en":"45"},"nameColor":"A5A5A5","valueColor":"53C353"}}""",
            """{"type":"range","name":{"key":"spread","text":"plain"},"min":-5,"max":10}""",
            """{"type":"list","title":{"type":"t","text":"x","key":"inner","args":[],"lines":{"ru":"Внутри"}},"elements":[{"type":"item","name":{"key":"ammo"}},null]}"""),
        """{"type":"damage","startDamage":45.6,"damageDecreaseStart":20,"endDamage":30.5,"damageDecreaseEnd":60,"maxDistance":300}""",
        """{"type":"text","title":{"lines":{"ru":"Описание"}},"text":{"lines":{"ru":"Текст «с кавычками» и эмодзи 🙂"}}}""",
        """{"type":"usage","name":{"lines":{"ru":"Используется для крафтов"}}}""",
        """{"type":"price"}""", """{"key":{"key":"no type"}}""");

    [Fact]
    public void Hostile_documents_read_or_are_refused_as_json_errors()
    {
        HostileInput.Check(HostileInput.Utf8(Fixture), bytes =>
        {
            var unknown = new HashSet<string>(StringComparer.Ordinal);
            try
            {
                var item = ItemReader.Read(bytes, unknown);
                // What the catalogue asks of every item it indexes.
                _ = (item.TopCategory, item.GetKeyValue(Item.CategoryLineKey), item.Levels);
            }
            catch (JsonException)
            {
                // The documented refusal: the caller logs the document and skips it.
            }
        });
    }

    [Fact]
    public void Hostile_listings_read_or_are_refused_as_json_errors()
    {
        var listing = """[{"data":"items/weapon/w1.json","icon":"icons/w1.png","name":{"type":"translation","key":"item.w1","lines":{"ru":"Пистолет","en":"Pistol"}}},{"data":"items/x.json"}]""";
        HostileInput.Check(HostileInput.Utf8(listing), bytes =>
        {
            try
            {
                _ = ItemReader.ReadListing(bytes);
            }
            catch (JsonException)
            {
            }
        });
    }
}
