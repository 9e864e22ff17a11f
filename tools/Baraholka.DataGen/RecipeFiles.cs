using System.Text.Json;

namespace Baraholka.DataGen;

/// Writes an edition's barter_recipes.json, hideout_recipes.json and achievements.json over its
/// regular items. Each carries the cases a reader must survive: barter offers that need an item
/// the market does not trade, that cost no money, that are paid in sleeves, several offers for
/// one item, and ids the catalogue does not hold.
internal static class RecipeFiles
{
    /// An id no edition holds, for the references a reader must skip.
    public const string MissingItemId = "zz0gone";

    /// Items quests hand out and no player can list, so no market trades them.
    public const string UntradedItemId = "zz0quest";

    private static readonly (string Key, string Ru, string En)[] Settlements =
    [
        ("settlement.cordon", "Кордон", "Cordon"),
        ("settlement.rostok", "Росток", "Rostok"),
        ("settlement.yantar", "Янтарь", "Yantar"),
    ];

    private static readonly (string Key, string Ru, string En)[] Modules =
    [
        ("hideout.workbench", "Верстак", "Workbench"),
        ("hideout.generator", "Генератор", "Generator"),
        ("hideout.lab", "Лаборатория", "Laboratory"),
    ];

    /// The real files' barter: settlements, recipes, offers and offers paid in sleeves.
    public const int RealSettlements = 14;
    public const int RealRecipes = 1485;
    public const int RealOffers = 2366;
    public const int RealSleevesOffers = 120;

    private static readonly (string Key, string Ru, string En)[] MoreSettlements =
    [
        ("settlement.swamp", "Болота", "Swamps"),
        ("settlement.agroprom", "Агропром", "Agroprom"),
        ("settlement.dark_valley", "Тёмная долина", "Dark Valley"),
        ("settlement.garbage", "Свалка", "Garbage"),
        ("settlement.bar", "Бар", "Bar"),
        ("settlement.army", "Армейские склады", "Army Warehouses"),
        ("settlement.radar", "Радар", "Radar"),
        ("settlement.pripyat", "Припять", "Pripyat"),
        ("settlement.zaton", "Затон", "Zaton"),
        ("settlement.jupiter", "Юпитер", "Jupiter"),
        ("settlement.limansk", "Лиманск", "Limansk"),
    ];

    /// <paramref name="realSize"/> writes a barter file of the real files' counts (in place of
    /// the small one), to measure the barter view at the size players see.
    public static void Write(string folder, IReadOnlyList<(string Id, string Category)> items, Random random, bool global, bool realSize = false)
    {
        if (items.Count < 12)
            return;
        var ids = items.Select(i => i.Id).ToArray();
        WriteFile(folder, "barter_recipes.json", j =>
        {
            if (realSize)
                RealSizeBarter(j, ids, random, global);
            else
                Barter(j, ids, random, global);
        });
        WriteFile(folder, "hideout_recipes.json", j => Hideout(j, ids, random));
        WriteFile(folder, "achievements.json", j => Achievements(j, ids, random, global));
    }

    private static void Barter(Utf8JsonWriter j, string[] ids, Random random, bool global)
    {
        j.WriteStartArray();
        for (var s = 0; s < Settlements.Length; s++)
        {
            var (key, ru, en) = Settlements[s];
            j.WriteStartObject();
            CatalogueGenerator.WriteTwoLanguageName(j, key, ru, en, "settlementTitle");
            j.WriteStartArray("recipes");
            for (var r = 0; r < 6; r++)
            {
                var item = ids[random.Next(ids.Length)];
                j.WriteStartObject();
                j.WriteNumber("settlementRequiredLevel", s * 2 + random.Next(1, 4));
                // One recipe per settlement sells an item the catalogue does not hold.
                j.WriteString("item", r == 5 ? MissingItemId : item);
                j.WriteStartArray("offers");
                var offers = r == 1 ? 3 : 1; // several offers for one item
                for (var o = 0; o < offers; o++)
                {
                    j.WriteStartObject();
                    var sleeves = r == 2 && o == 0;
                    j.WriteString("currency", sleeves ? "sleeves" : "money");
                    // r == 3: no money at all, the required items are the whole price.
                    var cost = r == 3 ? 0 : sleeves ? random.Next(5, 60) : random.Next(2, 400) * (global ? 1200 : 1000);
                    j.WriteNumber("cost", cost);
                    j.WriteStartArray("requiredItems");
                    var required = r == 3 ? 2 : random.Next(0, 3);
                    for (var q = 0; q < required; q++)
                    {
                        j.WriteStartObject();
                        // r == 4: the first required item is one nobody can buy on the market.
                        j.WriteString("item", r == 4 && q == 0 ? UntradedItemId : ids[random.Next(ids.Length)]);
                        j.WriteNumber("amount", random.Next(1, 6));
                        j.WriteEndObject();
                    }

                    if (r == 4 && required == 0)
                    {
                        j.WriteStartObject();
                        j.WriteString("item", UntradedItemId);
                        j.WriteNumber("amount", 1);
                        j.WriteEndObject();
                    }

                    j.WriteEndArray();
                    j.WriteEndObject();
                }

                j.WriteEndArray();
                j.WriteEndObject();
            }

            j.WriteEndArray();
            j.WriteEndObject();
        }

        j.WriteEndArray();
    }

    /// Spreads the real counts evenly: recipes over settlements, second offers over recipes and
    /// sleeves over offers, each by the same rounding steps so the totals come out exact. The
    /// awkward cases stand in every settlement as in the small file.
    private static void RealSizeBarter(Utf8JsonWriter j, string[] ids, Random random, bool global)
    {
        var settlements = Settlements.Concat(MoreSettlements).ToArray();
        j.WriteStartArray();
        var recipe = 0;
        var offer = 0;
        for (var s = 0; s < RealSettlements; s++)
        {
            var (key, ru, en) = settlements[s];
            j.WriteStartObject();
            CatalogueGenerator.WriteTwoLanguageName(j, key, ru, en, "settlementTitle");
            j.WriteStartArray("recipes");
            var count = Step(s, RealRecipes, RealSettlements);
            for (var r = 0; r < count; r++, recipe++)
            {
                j.WriteStartObject();
                j.WriteNumber("settlementRequiredLevel", 1 + (r * 5 / count));
                j.WriteString("item", r == 5 ? MissingItemId : ids[random.Next(ids.Length)]);
                j.WriteStartArray("offers");
                var offers = 1 + Step(recipe, RealOffers - RealRecipes, RealRecipes);
                for (var o = 0; o < offers; o++, offer++)
                {
                    var sleeves = Step(offer, RealSleevesOffers, RealOffers) == 1;
                    j.WriteStartObject();
                    j.WriteString("currency", sleeves ? "sleeves" : "money");
                    j.WriteNumber("cost", r == 3 ? 0 : sleeves ? random.Next(5, 60) : random.Next(2, 400) * (global ? 1200 : 1000));
                    j.WriteStartArray("requiredItems");
                    var required = r is 3 or 4 ? 2 : random.Next(0, 4);
                    for (var q = 0; q < required; q++)
                    {
                        j.WriteStartObject();
                        j.WriteString("item", r == 4 && q == 0 ? UntradedItemId : ids[random.Next(ids.Length)]);
                        j.WriteNumber("amount", random.Next(1, 6));
                        j.WriteEndObject();
                    }

                    j.WriteEndArray();
                    j.WriteEndObject();
                }

                j.WriteEndArray();
                j.WriteEndObject();
            }

            j.WriteEndArray();
            j.WriteEndObject();
        }

        j.WriteEndArray();
    }

    /// How many of <paramref name="total"/> fall to part <paramref name="at"/> of
    /// <paramref name="parts"/> when they are spread as evenly as whole numbers allow.
    private static int Step(int at, int total, int parts) => (int)(((long)(at + 1) * total / parts) - ((long)at * total / parts));

    private static void Hideout(Utf8JsonWriter j, string[] ids, Random random)
    {
        j.WriteStartArray();
        foreach (var (key, ru, en) in Modules)
        {
            for (var level = 1; level <= 2; level++)
            {
                j.WriteStartObject();
                j.WriteString("id", $"{key}.{level}");
                CatalogueGenerator.WriteTwoLanguageName(j, key, ru, en, "title");
                j.WriteNumber("level", level);
                j.WriteStartArray("requiredItems");
                var count = random.Next(1, 4);
                for (var q = 0; q < count; q++)
                {
                    j.WriteStartObject();
                    j.WriteString("item", level == 2 && q == 0 && key == Modules[^1].Key ? MissingItemId : ids[random.Next(ids.Length)]);
                    j.WriteNumber("amount", random.Next(1, 10));
                    j.WriteEndObject();
                }

                j.WriteEndArray();
                j.WriteString("result", ids[random.Next(ids.Length)]);
                j.WriteEndObject();
            }
        }

        j.WriteEndArray();
    }

    private static void Achievements(Utf8JsonWriter j, string[] ids, Random random, bool global)
    {
        (string Key, string Ru, string En)[] achievements =
        [
            ("achievement.trader", "Торговец", "Trader"),
            ("achievement.hunter", "Охотник", "Hunter"),
            ("achievement.explorer", "Исследователь", "Explorer"),
            ("achievement.veteran", "Бывалый", "Seasoned"),
        ];
        j.WriteStartArray();
        for (var a = 0; a < achievements.Length; a++)
        {
            var (key, ru, en) = achievements[a];
            j.WriteStartObject();
            j.WriteString("id", key);
            CatalogueGenerator.WriteTwoLanguageName(j, key + ".title", ru, en, "title");
            j.WriteNumber("points", (a + 1) * (global ? 15 : 10));
            // The last one has no reward item; the third names one the catalogue lacks.
            if (a != achievements.Length - 1)
                j.WriteString("rewardItem", a == 2 ? MissingItemId : ids[random.Next(ids.Length)]);
            j.WriteEndObject();
        }

        j.WriteEndArray();
    }

    private static void WriteFile(string folder, string name, Action<Utf8JsonWriter> write)
    {
        using var stream = File.Create(Path.Combine(folder, name));
        using var j = CatalogueGenerator.NewWriter(stream);
        write(j);
        j.Flush();
    }
}
