/*
 * Feeds damaged and null-ridden table files to LanguageManager and AuctionCategory, then queries
 * what was loaded. The randomised tests hand a valid fixture and a delegate to HostileInput.Check,
 * where an exception the delegate does not catch fails the case. The last test uses fixed input to
 * pin the value each lookup gives when entries are null. LanguageManager loads from a path, so its
 * tests write real files into a temporary folder.
 */
using System.Text.Json;
using Baraholka.Catalogue.Tests.Robustness;

namespace Baraholka.Catalogue.Tests;

/// The catalogue's tables (names, colours, factions, categories) on hostile files: a table reads
/// or is refused with the exceptions start-up catches and logs (a bad file falls back to the
/// keys), never anything else.
public sealed class TableRobustnessTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test gets its own folder
    /// and Dispose removes it afterwards.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("baraholka-tables-fuzz-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The comment and the trailing comma are part of the fixture: a parser with strict JSON
    /// settings would refuse even the undamaged text, and the lookups would never run.
    /// </summary>
    private const string Language = """
        {
          // hand-edited: comments and trailing commas are allowed
          "_colors": [{"key":"DEFAULT","color":"#B0B4BA"},{"key":"RANK_MASTER","color":"#FF5A5AFF"},],
          "_qulityName": ["Обычный","Необычный"],
          "_data": [{"key":"weapon","name":"Оружие"}],
          "_hideCats": ["misc"],
          "_listFractionName": [{"key":"duty","name":"Долг"}],
          "_listIconsFraction": [{"key":"duty","file":"factions/duty.png"}]
        }
        """;

    private const string Categories = """{"_categoryList":["weapon","armor"],"_customCategories":[{"key":"core.category.x","targetCategory":"weapon/x"}],"debugCats":[]}""";

    [Fact]
    public void Hostile_language_files_read_or_are_refused_as_start_up_expects()
    {
        HostileInput.Check(HostileInput.Utf8(Language), bytes =>
        {
            // Cases may run on several threads at once, so each needs a file name of its own.
            var path = Path.Combine(_folder, Guid.NewGuid().ToString("N") + ".json");
            File.WriteAllBytes(path, bytes);
            try
            {
                // Loading alone is not enough: a damaged table may load and fail only when asked.
                // Damage can also remove the very keys queried here, so the lookups must cope with
                // missing entries too.
                var manager = LanguageManager.Load(path);
                _ = (manager.GetRU("weapon"), manager.GetColor("DEFAULT"), manager.GetFractionName("duty"), manager.HaveHide("misc"));
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
            }
            finally
            {
                // Deleted after each case, refused or not, so the files do not pile up over a long
                // run.
                File.Delete(path);
            }
        });
    }

    [Fact]
    public void Hostile_category_tables_read_or_are_refused_as_json_errors()
    {
        HostileInput.Check(HostileInput.Utf8(Categories), bytes =>
        {
            try
            {
                // GetString replaces invalid UTF-8 with U+FFFD instead of throwing, so such bytes
                // reach the parser as replacement characters.
                var categories = AuctionCategory.Parse(System.Text.Encoding.UTF8.GetString(bytes));
                _ = (categories.HaveCustom("core.category.x"), categories.CategoryList.Count);
            }
            catch (JsonException)
            {
            }
        });
    }

    [Fact]
    public void Nulls_where_tables_hold_lists_entries_or_texts_read_as_absent()
    {
        var path = Path.Combine(_folder, "language.json");
        File.WriteAllText(path, """
            {"_data":[null,{"key":"armor","name":null},{"key":"weapon","name":"Оружие"}],"_colors":[null,{"key":null}],"_qulityName":[null,"Необычный"],
             "_hideCats":null,"_listFractionName":[{"key":null,"name":"x"}],"_listIconsFraction":[null,{"key":"duty","file":null}]}
            """);

        var language = LanguageManager.Load(path);
        var categories = AuctionCategory.Parse("""{"_categoryList":null,"_customCategories":[null,{"key":null},{"key":"k","targetCategory":null}]}""");

        // A null name falls back to the key, "armor". A null quality name reads as empty but keeps
        // its place, so index 1 still gives the second entry.
        Assert.Equal(("Оружие", "armor", "", "Необычный"), (language.GetRU("weapon"), language.GetRU("armor"), language.GetQualityName(0), language.GetQualityName(1)));
        Assert.False(language.HaveHide("misc"));
        Assert.Null(language.GetSpriteFraction("duty"));
        Assert.Empty(categories.CategoryList);
        // With a null target, the custom category resolves to its own key.
        Assert.Equal("k", categories.CustomCategory("k"));
    }
}
