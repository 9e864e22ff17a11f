using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Baraholka.DataGen;

/// Writes an invented catalogue in the game's database format: listing.json,
/// items/&lt;category&gt;/&lt;id&gt;.json, the upgrade levels of some weapons, armour and
/// artefacts under items/&lt;category&gt;/_variants/&lt;id&gt;/&lt;level&gt;.json,
/// icons/&lt;category&gt;/&lt;id&gt;.png and stats.json. The same seed and
/// options give the same bytes, so the shipped catalogue can be regenerated and compared.
public sealed class CatalogueGenerator
{
    public const int DefaultSeed = 1986;
    public const int DefaultItems = 600;
    public const int RealSizeItems = 2500;

    /// The editions of the game's database: RU's, and the one every global region shares.
    public const string RuEdition = "ru";
    public const string GlobalEdition = "global";

    /// The global edition lacks every this-many-th regular item of RU's (from
    /// <see cref="RuOnlyOffset"/> on) and holds <see cref="GlobalOnlyItems"/> of its own, as the
    /// real editions each hold a few items the other lacks.
    public const int RuOnlyEvery = 120;
    public const int RuOnlyOffset = 7;
    public const int GlobalOnlyItems = 3;

    /// Ids of the documents that exercise awkward input.
    public const string MissingMembersId = "fx0miss";
    public const string NoTypeBlockId = "fx0notype";
    public const string DuplicateId = "fx0dup";
    /// <summary>
    /// The listing still names an icon path for this document, though no file is written there.
    /// </summary>
    public const string NoIconId = "fx0noicon";

    /// An artefact whose level folder holds the awkward cases: levels 1, 2, 5 and 10 (gaps), a
    /// file named "max", and level 7 carrying another id.
    public const string LevelsId = "fx0lvl";
    /// <summary>
    /// The id inside level file 7 of LevelsId. It differs from the name of the folder the file lies
    /// in, and that is the awkward case.
    /// </summary>
    public const string WrongLevelId = "fx0lvx";

    /// A level folder whose item has no document.
    public const string OrphanLevelsId = "fx0orphan";

    /// Info block type the app's reader does not know; it holds only a name.
    public const string UnknownBlockType = "upgrade";

    /// The block listing the crafts an item is used for, as the publisher's database writes it.
    public const string UsageBlockType = "usage";
    public const string UsageTitle = "Используется для крафтов";

    /// A top category the shipped category list does not name.
    public const string UnlistedTopCategory = "repair";

    /// The translation key of the category line of pouches: filed as "misc" by the game,
    /// moved to "backpack" by the app's remapping.
    public const string PouchCategoryKey = "core.category.backpack";

    /// Faction keys whose badges the generator can draw for the app's localisation tables.
    public static readonly string[] Factions = ["stalkers", "duty", "freedom", "bandits", "military", "scientists", "mercenaries", "covenant"];

    /// <summary>
    /// RankWeights and RankNames are matched to this array by index, so all three must keep the
    /// same length and order. The strings are written as the item's colour and, in lower case, end
    /// the rank's translation key.
    /// </summary>
    public static readonly string[] Ranks = ["DEFAULT", "RANK_NEWBIE", "RANK_STALKER", "RANK_VETERAN", "RANK_MASTER", "RANK_LEGEND"];

    /// <summary>
    /// The weights add up to 100, so each reads as a percentage: 5 of 100 random picks are legends
    /// on average. They apply only after the first six items of a category.
    /// </summary>
    private static readonly int[] RankWeights = [15, 25, 25, 18, 12, 5];

    private static readonly (string Ru, string En)[] RankNames =
        [("Обычный", "Common"), ("Новичок", "Newbie"), ("Сталкер", "Stalker"), ("Ветеран", "Veteran"), ("Мастер", "Master"), ("Легенда", "Legend")];

    /// <summary>
    /// Picks go by index, so inserting or reordering entries changes the generated names. The
    /// English form in lower case also ends the translation keys of modules and compatible weapons.
    /// </summary>
    private static readonly (string Ru, string En)[] CodeNames =
    [
        ("Грач", "Grach"), ("Кобра", "Kobra"), ("Шмель", "Shmel"), ("Беркут", "Berkut"), ("Сокол", "Sokol"), ("Варан", "Varan"),
        ("Гюрза", "Gyurza"), ("Кедр", "Kedr"), ("Вихрь", "Vikhr"), ("Тайга", "Taiga"), ("Ястреб", "Yastreb"), ("Рысь", "Rys"),
        ("Буран", "Buran"), ("Сайга", "Saiga"), ("Ворон", "Voron"), ("Гроза", "Groza"), ("Клён", "Klyon"), ("Полоз", "Poloz"),
    ];

    /// <summary>
    /// Marks are joined straight onto the noun, so each brings its own leading space. The empty
    /// first entry leaves about one name in seven unmarked.
    /// </summary>
    private static readonly (string Ru, string En)[] Marks =
        [("", ""), (" II", " II"), (" М", " M"), (" «Альфа»", " Alpha"), (" «Бета»", " Beta"), (" мод. 3", " mk 3"), (" «Север»", " North")];

    private static readonly (string Ru, string En)[] Sentences =
    [
        ("Надёжная вещь, проверенная не одним походом за Периметр.", "A reliable thing, proven on more than one trip past the Perimeter."),
        ("Торговцы на базе берут охотно и платят честно.", "Traders at the base take it gladly and pay fairly."),
        ("Собрано умельцами из того, что нашлось на складах.", "Put together by craftsmen from whatever the depots held."),
        ("Говорят, первую партию привёз военный конвой.", "They say the first batch came with a military convoy."),
        ("Требует ухода, но не подводит в трудную минуту.", "Needs care, but never lets you down when it matters."),
        ("Учёные до сих пор спорят, как это работает.", "Scientists still argue about how it works."),
        ("Лёгкое и удобное, хотя выглядит неказисто.", "Light and handy, though it looks plain."),
        ("Редкая находка в северных районах.", "A rare find in the northern districts."),
    ];

    private static readonly string[] ExtraLanguages = ["de", "pl", "uk", "pt", "tr", "zh", "ja", "it", "cs", "nl", "sv", "fi", "hu", "ro", "el", "bg", "vi", "th", "ar"];

    private readonly GeneratorOptions _options;
    /// <summary>
    /// Not readonly because writing levels replaces it with a freshly seeded generator for each
    /// document and puts the main one back afterwards.
    /// </summary>
    private Random _random;

    /// The upgrade level being written; numbers grow with it, 0 is the item itself.
    private int _level;
    private readonly HashSet<string> _ids = new(StringComparer.Ordinal);
    private readonly HashSet<string> _unknownBlockIds = new(StringComparer.Ordinal);
    private readonly List<(string Data, string Icon, string Key, string Ru, string En)> _listing = [];

    /// The regular items written so far, which later items' usage blocks name.
    private readonly List<(string Id, string NameKey, string Ru, string En, string Path)> _regulars = [];
    private readonly List<int> _sharedNames = [];

    private static readonly (string Ru, string En)[] Materials =
        [("Моток проволоки", "coil of wire"), ("Кусок ткани", "piece of cloth"), ("Изолента", "duct tape"), ("Болты", "bolts")];
    private Utf8JsonWriter _json = null!;
    private readonly List<string> _issuedIds = [];
    private readonly Dictionary<string, (string Ru, string En)> _issuedNames = new(StringComparer.Ordinal);
    private readonly List<(string Id, string Category)> _regularItems = [];
    private int _nextSharedId;

    public CatalogueGenerator(GeneratorOptions options)
    {
        _options = options;
        // The global edition draws its values from a stream of its own; its ids come from SharedIds.
        _random = new Random(IsGlobal ? unchecked(options.Seed * 31 + 17) : options.Seed);
    }

    /// The regular items' ids in the order they were made, RU-only ones included: what a global
    /// run of the same seed and size takes as its <see cref="GeneratorOptions.SharedIds"/>.
    public IReadOnlyList<string> IssuedIds => _issuedIds;

    /// The regular items' names by id, for a global run's <see cref="GeneratorOptions.SharedNames"/>.
    public IReadOnlyDictionary<string, (string Ru, string En)> IssuedNames => _issuedNames;

    private bool IsGlobal => _options.Edition == GlobalEdition;

    /// Writes the edition <paramref name="options"/> names into <paramref name="folder"/>; for the
    /// global edition the RU edition of the same seed and size is first made in a scratch folder
    /// for the ids the two share.
    public static void GenerateEdition(GeneratorOptions options, string folder)
    {
        if (options.Edition == GlobalEdition && options.SharedIds is null)
        {
            var scratch = Directory.CreateTempSubdirectory("baraholka-ru-ids-").FullName;
            try
            {
                var ru = new CatalogueGenerator(options with { Edition = RuEdition });
                ru.Generate(scratch);
                options = options with { SharedIds = [.. ru.IssuedIds], SharedNames = new Dictionary<string, (string Ru, string En)>(ru.IssuedNames, StringComparer.Ordinal) };
            }
            finally
            {
                Directory.Delete(scratch, recursive: true);
            }
        }

        new CatalogueGenerator(options).Generate(folder);
    }

    public void Generate(string folder)
    {
        Directory.CreateDirectory(folder);
        var plans = _options.Fixtures ? [.. CategoryPlan.All, CategoryPlan.Unlisted] : CategoryPlan.All;
        var totalWeight = plans.Sum(p => p.Weight);
        var regular = Math.Max(0, _options.Items - (_options.Fixtures ? 6 : 0)); // six documents are the fixtures
        var written = 0;
        for (var p = 0; p < plans.Length; p++)
        {
            var count = p == plans.Length - 1 ? regular - written : regular * plans[p].Weight / totalWeight;
            for (var i = 0; i < count; i++)
            {
                // Cycle through the ranks at first so every category holds every rank colour.
                var rank = i < Ranks.Length ? Ranks[i] : PickRank();
                WriteRegular(folder, plans[p], rank, written + i);
            }

            written += count;
        }

        if (IsGlobal)
        {
            for (var i = 0; i < GlobalOnlyItems; i++)
                WriteRegular(folder, plans[i * 3 % plans.Length], PickRank(), written + i);
        }

        if (_options.Fixtures)
            WriteFixtures(folder);
        WriteListing(folder);
        WriteStats(folder);
        // Last, from a stream of their own, so the files before them are as they were without them.
        RecipeFiles.Write(folder, _regularItems, new Random(unchecked(_options.Seed + (IsGlobal ? 2 : 1))), IsGlobal, _options.RealSize);
    }

    private void WriteRegular(string folder, CategoryPlan plan, string rank, int serial)
    {
        var id = NewId();
        // The id is drawn either way, so the ids after it stay those of the RU edition.
        if (IsGlobal && _options.SharedIds is { } shared && _nextSharedId <= shared.Count && serial % RuOnlyEvery == RuOnlyOffset)
            return;
        _regularItems.Add((id, plan.Path));
        var noun = Pick(plan.Nouns);
        string ru, en;
        var pouch = plan.Path == "misc" && serial % 6 == 0;
        if (pouch)
        {
            (ru, en) = ($"Подсумок «{Pick(CodeNames).Ru}»", $"{Pick(CodeNames).En} pouch");
        }
        else if (plan.Kind is ItemKind.Artefact or ItemKind.Consumable)
        {
            var mark = Pick(Marks);
            (ru, en) = (noun.Ru + mark.Ru, noun.En + mark.En);
        }
        else
        {
            var code = Pick(CodeNames);
            var number = _random.Next(2, 99);
            (ru, en) = ($"{noun.Ru} «{code.Ru}-{number}»", $"{code.En}-{number} {noun.En}");
        }

        // The names were drawn all the same, so the values after them come from the same draws.
        if (_options.SharedNames is { } names && names.TryGetValue(id, out var sharedName))
            (ru, en) = sharedName;
        _issuedNames[id] = (ru, en);
        var categoryLine = pouch ? (PouchCategoryKey, "Рюкзаки", "Backpacks") : (plan.LineKey, plan.Ru, plan.En);
        if (_options.Fixtures && plan.Kind is ItemKind.Consumable or ItemKind.Misc && serial % 40 == 3)
            _unknownBlockIds.Add(id);

        // As in the publisher's database, a few items share another's name key (a variant sold
        // under the same name), so a line naming that key alone cannot tell them apart.
        var nameKey = $"item.{id}.name";
        if (serial % 60 == 30 && _regulars.FindLastIndex(r => r.Path == plan.Path) is var twin and >= 0)
        {
            (nameKey, ru, en) = (_regulars[twin].NameKey, _regulars[twin].Ru, _regulars[twin].En);
            _sharedNames.Add(twin);
            _sharedNames.Add(_regulars.Count);
        }

        // About one document in seven lists the crafts the item is used for.
        var usage = serial % 7 == 3 && _regulars.Count > 3 ? PickUsage() : null;

        // A few items have no icon in the database; some of those carry all fifteen levels.
        var noIcon = serial % 350 == 100;
        var levelled = plan.Kind is ItemKind.Weapon or ItemKind.Armor or ItemKind.Artefact;

        // Some weapons, armour and artefacts have upgrade levels; the real database holds about
        // three level documents per item, the shipped catalogue only a few.
        var levels = noIcon && levelled
            ? Enumerable.Range(1, 15).ToArray()
            : levelled && (_options.RealSize || _random.Next(8) == 0)
                ? LevelNumbers()
                : [];
        if (levels.Length == 0)
        {
            WriteDocument(folder, plan.Path, id, () => WriteItem(id, plan, rank, ru, en, categoryLine, nameKey, usage));
        }
        else
        {
            // Each level is the same document written from the same random state, with its
            // numbers grown: the same blocks, other values and formatted texts.
            var seed = _random.Next();
            var main = _random;
            foreach (var level in levels.Prepend(0))
            {
                _random = new Random(seed);
                _level = level;
                WriteDocument(folder, plan.Path, id, () => WriteItem(id, plan, rank, ru, en, categoryLine, nameKey, usage), level);
            }

            (_random, _level) = (main, 0);
        }

        if (!noIcon)
            WriteIcon(folder, plan.Path, id, plan.Top, rank, serial);
        _listing.Add(($"items/{plan.Path}/{id}.json", $"icons/{plan.Path}/{id}.png", nameKey, ru, en));
        _regulars.Add((id, nameKey, ru, en, plan.Path));
    }

    /// The lines of a usage block: earlier items (named by id half the time), often one whose
    /// name key another item shares, and now and then a material that is no catalogue item.
    private List<(string NameKey, string Ru, string En, string? Id)> PickUsage()
    {
        var lines = new List<(string NameKey, string Ru, string En, string? Id)>();
        if (_sharedNames.Count > 0 && _random.Next(2) == 0)
        {
            var shared = _regulars[_sharedNames[_random.Next(_sharedNames.Count)]];
            lines.Add((shared.NameKey, shared.Ru, shared.En, _random.Next(2) == 0 ? shared.Id : null));
        }

        for (var n = _random.Next(1, 4); n > 0; n--)
        {
            var other = _regulars[_random.Next(_regulars.Count)];
            lines.Add((other.NameKey, other.Ru, other.En, _random.Next(2) == 0 ? other.Id : null));
        }

        if (_random.Next(4) == 0)
        {
            var material = Pick(Materials);
            lines.Add(("item.material." + material.En.Replace(' ', '_'), material.Ru, material.En, null));
        }

        return lines;
    }

    private void WriteItem(string id, CategoryPlan plan, string rank, string ru, string en, (string Key, string Ru, string En) categoryLine,
        string? nameKey = null, List<(string NameKey, string Ru, string En, string? Id)>? usage = null)
    {
        var j = _json;
        j.WriteStartObject();
        j.WriteString("id", id);
        j.WriteString("category", plan.Path);
        j.WritePropertyName("name");
        Translation(nameKey ?? $"item.{id}.name", ru, en);
        j.WriteString("color", rank);
        j.WriteStartObject("status");
        j.WriteString("state", "RELEASED");
        j.WriteEndObject();
        j.WriteStartArray("infoBlocks");

        // The first block: category, rank, weight; no title, as the game writes it.
        j.WriteStartObject();
        j.WriteString("type", "list");
        j.WriteStartArray("elements");
        KeyValue(("core.tooltip.info.category", "Категория", "Category"), categoryLine);
        var rankIndex = Array.IndexOf(Ranks, rank);
        KeyValue(("core.tooltip.info.rank", "Ранг", "Rank"), ("core.rank." + rank.ToLowerInvariant(), RankNames[rankIndex].Ru, RankNames[rankIndex].En));
        var weight = Math.Round(0.1 + _random.NextDouble() * 9, 2);
        Numeric("core.tooltip.info.weight", "Вес", "Weight", weight, $"{F(weight)} кг", $"{F(weight)} kg", "A5A5A5", "FFFFFF");
        if (_random.Next(4) == 0)
            KeyValuePlain(("core.tooltip.info.serial", "Серийный номер", "Serial number"), $"SN-{_random.Next(1000, 9999)}");
        j.WriteEndArray();
        j.WriteEndObject();

        switch (plan.Kind)
        {
            case ItemKind.Weapon:
                WeaponBlocks(plan);
                break;
            case ItemKind.Armor:
                ArmorBlocks();
                break;
            case ItemKind.Artefact:
                ArtefactBlocks();
                break;
            case ItemKind.Attachment:
                AttachmentBlocks();
                break;
            case ItemKind.Consumable:
                ConsumableBlocks();
                break;
            default:
                MiscBlocks();
                break;
        }

        // A description at the top level, then sometimes the price line the game appends.
        var first = Pick(Sentences);
        var second = Pick(Sentences);
        j.WriteStartObject();
        j.WriteString("type", "text");
        j.WritePropertyName("title");
        Translation("core.tooltip.info.description", "Описание", "Description");
        j.WritePropertyName("text");
        Translation($"item.{id}.description", first.Ru + " " + second.Ru, first.En + " " + second.En);
        j.WriteEndObject();
        if (usage is not null)
        {
            j.WriteStartObject();
            j.WriteString("type", UsageBlockType);
            j.WritePropertyName("name");
            Translation("core.tooltip.usage.craft", UsageTitle, "Used for crafting");
            j.WriteStartArray("elements");
            foreach (var line in usage)
            {
                j.WriteStartObject();
                j.WriteString("type", "item");
                j.WritePropertyName("name");
                Translation(line.NameKey, line.Ru, line.En);
                if (line.Id is not null)
                    j.WriteString("id", line.Id);
                j.WriteEndObject();
            }

            j.WriteEndArray();
            j.WriteEndObject();
        }

        if (_unknownBlockIds.Contains(id))
        {
            // A block of a type newer than the app: it carries only a name.
            j.WriteStartObject();
            j.WriteString("type", UnknownBlockType);
            j.WritePropertyName("name");
            Translation("core.tooltip.upgrade.note", "Можно улучшить у техника", "Can be upgraded by a technician");
            j.WriteEndObject();
        }

        if (_random.Next(3) == 0)
        {
            j.WriteStartObject();
            j.WriteString("type", "price");
            j.WriteEndObject();
        }

        j.WriteEndArray();
        j.WriteEndObject();
    }

    /// <summary>
    /// Melee weapons get only the damage line and perhaps the features. Ammunition, rate of fire,
    /// magazine, spread, modules and the damage curve are written for firearms alone.
    /// </summary>
    private void WeaponBlocks(CategoryPlan plan)
    {
        var j = _json;
        var melee = plan.Path == "weapon/melee";
        BeginList("weapon.tooltip.weapon.info.stats", "Характеристики", "Characteristics");
        if (!melee)
            KeyValuePlain(("weapon.tooltip.weapon.ammo_type", "Тип патронов", "Ammo type"), Pick(["9x18", "9x19", "5.45x39", "7.62x39", "5.56x45", "12x70", "7.62x54R", ".45 ACP"]));
        var damage = Math.Round(15 + _random.NextDouble() * 85, 1);
        Numeric("weapon.tooltip.weapon.damage", "Урон", "Damage", damage, F(damage), F(damage), "A5A5A5", "FFFFFF");
        if (!melee)
        {
            var rate = _random.Next(40, 900);
            Numeric("weapon.tooltip.weapon.rate_of_fire", "Скорострельность", "Rate of fire", rate, $"{rate} выстр/мин", $"{rate} rpm", "A5A5A5", "FFFFFF");
            // Without formatted text, so the reader also meets numeric lines that carry a bare
            // number.
            Numeric("weapon.tooltip.weapon.clip_size", "Ёмкость магазина", "Magazine size", _random.Next(1, 100), null, null, null, null);
            var spread = Math.Round(0.5 + _random.NextDouble() * 3, 2);
            // The upper bound is 2.5 times the lower, so 1.2 gives 1.2 to 3, and the range cannot
            // come out reversed.
            Range("weapon.tooltip.weapon.spread", "Разброс", "Spread", spread, Math.Round(spread * 2.5, 2), null);
            // Compatible modules: a list inside a list, as the game nests them.
            BeginList("weapon.tooltip.weapon.info.modules", "Совместимые модули", "Compatible modules");
            // The count of one to three is drawn once in the initialiser. The picks are
            // independent, so a module may appear twice.
            for (var m = _random.Next(1, 4); m > 0; m--)
            {
                var code = Pick(CodeNames);
                KeyValue(("weapon.tooltip.weapon.module", "Модуль", "Module"), ($"item.module.{code.En.ToLowerInvariant()}", $"Прицел «{code.Ru}»", $"{code.En} sight"));
            }

            EndList();
        }

        // Closes the characteristics list. The modules list inside it has been closed already, as
        // the calls must nest like the JSON does.
        EndList();

        if (!melee)
        {
            var start = (float)Math.Round(damage, 1);
            j.WriteStartObject();
            j.WriteString("type", "damage");
            // This block is written directly, without Numeric, so the growth with the level has to
            // be applied here.
            j.WriteNumber("startDamage", (float)Grow(start));
            // The distance ranges do not overlap: the decrease starts at 10 to 39, ends at 50 to
            // 119, and the maximum is 150 to 799. Their order therefore holds for any draw.
            j.WriteNumber("damageDecreaseStart", _random.Next(10, 40));
            j.WriteNumber("endDamage", (float)Math.Round(start * (0.4 + _random.NextDouble() * 0.4), 1));
            j.WriteNumber("damageDecreaseEnd", _random.Next(50, 120));
            j.WriteNumber("maxDistance", _random.Next(150, 800));
            j.WriteEndObject();
        }

        if (_random.Next(2) == 0)
        {
            BeginList("weapon.tooltip.weapon.info.feature", "Особенности", "Features");
            TextLine(Pick([("Повышенный урон по мутантам", "More damage to mutants"), ("Быстрая перезарядка", "Fast reload"), ("Бесшумная стрельба", "Silent shots")]));
            var bonus = _random.Next(5, 30);
            // The text must contain the bonus as F prints it, because Numeric finds and replaces
            // that number for levels: "+10%" at level 5 becomes "+14%".
            Numeric("weapon.tooltip.weapon.feature_bonus", "Бонус", "Bonus", bonus, $"+{bonus}%", $"+{bonus}%", "53C353", "53C353");
            EndList();
        }
    }

    /// <summary>
    /// Each armour document lists all of these in this order. The key is the last part of the
    /// translation key.
    /// </summary>
    private static readonly (string Key, string Ru, string En)[] Protections =
    [
        ("bullet", "Пулестойкость", "Bullet resistance"), ("tear", "Разрывостойкость", "Tear resistance"),
        ("explosion", "Взрывозащита", "Explosion protection"), ("thermal", "Термозащита", "Thermal protection"),
        ("electric", "Электрозащита", "Electric protection"), ("chemical", "Химзащита", "Chemical protection"),
        ("radiation", "Радиозащита", "Radiation protection"), ("psy", "Пси-защита", "Psy protection"),
    ];

    private void ArmorBlocks()
    {
        BeginList("armor.tooltip.armor.info.protection", "Защита", "Protection");
        foreach (var (key, ru, en) in Protections)
        {
            // The colour below is chosen from this value before Numeric grows it, so a line keeps
            // its colour at each level: 95 becomes 102.6 at level 1 and stays FFFFFF.
            var value = _random.Next(0, 200);
            Numeric("armor.tooltip.armor." + key, ru, en, value, value.ToString(CultureInfo.InvariantCulture), value.ToString(CultureInfo.InvariantCulture),
                "A5A5A5", value >= 100 ? "53C353" : "FFFFFF");
        }

        EndList();
        BeginList("armor.tooltip.armor.info.extra", "Дополнительно", "Extra");
        var carry = _random.Next(0, 30);
        Numeric("armor.tooltip.armor.carry_weight", "Переносимый вес", "Carry weight", carry, $"+{carry} кг", $"+{carry} kg", "A5A5A5", "53C353");
        KeyValue(("armor.tooltip.armor.slots", "Слоты под артефакты", "Artefact slots"), ("core.number." + _random.Next(1, 6), _random.Next(1, 6).ToString(CultureInfo.InvariantCulture), "-"));
        EndList();
    }

    /// <summary>
    /// Both artefact lists draw from this table, independently, so a property may turn up in both
    /// or twice in one.
    /// </summary>
    private static readonly (string Key, string Ru, string En)[] ArtefactStats =
    [
        ("radiation", "Радиация", "Radiation"), ("health_regen", "Восстановление здоровья", "Health regeneration"),
        ("stamina", "Выносливость", "Stamina"), ("bleeding", "Кровотечение", "Bleeding"), ("carry", "Переносимый вес", "Carry weight"),
        ("bullet", "Пулестойкость", "Bullet resistance"), ("psy", "Пси-излучение", "Psy emission"), ("temperature", "Температура", "Temperature"),
    ];

    private void ArtefactBlocks()
    {
        BeginList("stalker.tooltip.artefact.info.main_stats", "Основные свойства", "Main properties");
        for (var s = _random.Next(2, 4); s > 0; s--)
        {
            var (key, ru, en) = Pick(ArtefactStats);
            var min = _random.Next(1, 10);
            // At least one above the minimum, so the range is never empty. The text passed on has
            // the form Range rebuilds for levels, such as "+3..+7".
            var max = min + _random.Next(1, 10);
            Range("stalker.artefact." + key, ru, en, min, max, ($"+{min}..+{max}", "A5A5A5", "53C353"));
        }

        EndList();
        BeginList("stalker.tooltip.artefact.info.additional_stats", "Дополнительные свойства", "Additional properties");
        for (var s = _random.Next(1, 4); s > 0; s--)
        {
            var (key, ru, en) = Pick(ArtefactStats);
            var value = _random.Next(-15, 15);
            // A negative number brings its own sign and zero gets none, so only positive values
            // need the plus. The colour parts them differently: below zero C15252, otherwise
            // 53C353.
            var text = (value > 0 ? "+" : "") + value.ToString(CultureInfo.InvariantCulture);
            Numeric("stalker.artefact." + key, ru, en, value, text, text, "A5A5A5", value < 0 ? "C15252" : "53C353");
        }

        // No formatted text, so artefacts also give the reader a range with bare numbers.
        Range("stalker.artefact.durability", "Прочность", "Durability", 50, 100, null);
        EndList();
    }

    private void AttachmentBlocks()
    {
        var j = _json;
        BeginList("attachment.tooltip.info.stats", "Характеристики", "Characteristics");
        var zoom = Math.Round(1 + _random.NextDouble() * 7, 1);
        Numeric("attachment.tooltip.zoom", "Кратность", "Zoom", zoom, $"x{F(zoom)}", $"x{F(zoom)}", "A5A5A5", "FFFFFF");
        // From -20 to -1, so it is negative in each document and needs no choice of sign or
        // colour.
        var recoil = _random.Next(-20, 0);
        Numeric("attachment.tooltip.recoil", "Отдача", "Recoil", recoil, $"{recoil}%", $"{recoil}%", "A5A5A5", "53C353");
        EndList();
        BeginList("attachment.tooltip.info.compatible", "Подходит для", "Fits");
        for (var m = _random.Next(1, 4); m > 0; m--)
        {
            var code = Pick(CodeNames);
            // An item element holds just a type and a translated name. No helper writes it, so it
            // is spelt out here.
            j.WriteStartObject();
            j.WriteString("type", "item");
            j.WritePropertyName("name");
            Translation($"item.weapon.{code.En.ToLowerInvariant()}", $"Автомат «{code.Ru}»", $"{code.En} assault rifle");
            j.WriteEndObject();
        }

        EndList();
    }

    private void ConsumableBlocks()
    {
        BeginList("consumable.tooltip.info.effects", "Эффекты", "Effects");
        foreach (var (key, ru, en) in new[] { ("health", "Здоровье", "Health"), ("stamina", "Выносливость", "Stamina"), ("radiation", "Радиация", "Radiation") })
        {
            // Each effect is left out one time in three, and then its value is not drawn either.
            // All three may be missing, but the duration and the text below keep the list from
            // being empty.
            if (_random.Next(3) == 0)
                continue;
            var value = _random.Next(-50, 80);
            var text = (value > 0 ? "+" : "") + value.ToString(CultureInfo.InvariantCulture);
            Numeric("consumable.effect." + key, ru, en, value, text, text, "A5A5A5", value < 0 ? "C15252" : "53C353");
        }

        var seconds = _random.Next(5, 600);
        Numeric("consumable.effect.duration", "Длительность", "Duration", seconds, $"{seconds} с", $"{seconds} s", "A5A5A5", "FFFFFF");
        TextLine(("Действует сразу после применения", "Works right after use"));
        EndList();
    }

    /// <summary>
    /// Also the default branch of the switch in WriteItem, so an item kind without blocks of its
    /// own ends up here.
    /// </summary>
    private void MiscBlocks()
    {
        BeginList("misc.tooltip.info.details", "Подробности", "Details");
        KeyValuePlain(("misc.tooltip.info.origin", "Происхождение", "Origin"), Pick(["Кордон", "Свалка", "Агропром", "Янтарь", "Рыжий лес"]));
        var volume = _random.Next(1, 40);
        Numeric("misc.tooltip.info.volume", "Объём", "Volume", volume, null, null, null, null);
        EndList();
    }

    private void WriteFixtures(string folder)
    {
        // Members missing everywhere: no name, colour or status; an empty entry and a list
        // without title and elements in the blocks; a numeric line without formatting; a
        // category line without a value; and one member spelt in another letter case.
        WriteRaw(folder, "misc", MissingMembersId, j =>
        {
            j.WriteStartObject();
            j.WriteString("id", MissingMembersId);
            // The only category member in this document, so a reader that matches names by exact
            // case finds no category here.
            j.WriteString("Category", "misc");
            j.WriteStartArray("infoBlocks");
            j.WriteNullValue();
            j.WriteStartObject();
            j.WriteString("type", "list");
            j.WriteEndObject();
            j.WriteStartObject();
            j.WriteString("type", "list");
            j.WriteStartArray("elements");
            j.WriteStartObject();
            j.WriteString("type", "key-value");
            j.WriteStartObject("key");
            j.WriteString("key", "core.tooltip.info.category");
            j.WriteEndObject();
            j.WriteEndObject();
            j.WriteStartObject();
            j.WriteString("type", "numeric");
            j.WriteStartObject("name");
            j.WriteString("key", "core.tooltip.info.weight");
            j.WriteEndObject();
            j.WriteNumber("value", 1.5);
            j.WriteEndObject();
            j.WriteEndArray();
            j.WriteEndObject();
            j.WriteEndArray();
            j.WriteEndObject();
        });

        // Blocks without a "type" member: one a real text block, one with key-value members.
        WriteRaw(folder, "other", NoTypeBlockId, j =>
        {
            j.WriteStartObject();
            j.WriteString("id", NoTypeBlockId);
            j.WriteString("category", "other");
            j.WritePropertyName("name");
            Translation($"item.{NoTypeBlockId}.name", "Записка без подписи", "Unsigned note");
            j.WriteString("color", "RANK_NEWBIE");
            j.WriteStartArray("infoBlocks");
            j.WriteStartObject();
            j.WritePropertyName("title");
            Translation("core.tooltip.info.description", "Описание", "Description");
            j.WritePropertyName("text");
            Translation($"item.{NoTypeBlockId}.description", "Клочок бумаги с чьими-то координатами.", "A scrap of paper with someone's coordinates.");
            j.WriteEndObject();
            // The second block has just a key and a value, so its kind can be told only from the
            // members present.
            j.WriteStartObject();
            j.WritePropertyName("key");
            Translation("core.tooltip.info.rank", "Ранг", "Rank");
            j.WritePropertyName("value");
            Translation("core.rank.rank_newbie", "Новичок", "Newbie");
            j.WriteEndObject();
            j.WriteEndArray();
            j.WriteEndObject();
        });

        // One id in two categories: the first document by path ("misc" before "other") wins.
        foreach (var (category, ru, en) in new[] { ("misc", "Старый ключ", "Old key"), ("other", "Старый ключ (копия)", "Old key (copy)") })
        {
            // First throws when no plan has the path, so "misc", "other" and "artefact/thermal"
            // must stay among the plans.
            var plan = CategoryPlan.All.First(p => p.Path == category);
            // The names differ between the two documents, so it shows which one was kept. Both get
            // an icon and a listing entry.
            WriteDocument(folder, category, DuplicateId, () => WriteItem(DuplicateId, plan, "RANK_STALKER", ru, en, (plan.LineKey, plan.Ru, plan.En)));
            WriteIcon(folder, category, DuplicateId, plan.Top, "RANK_STALKER", 0);
            _listing.Add(($"items/{category}/{DuplicateId}.json", $"icons/{category}/{DuplicateId}.png", $"item.{DuplicateId}.name", ru, en));
        }

        // An artefact with levels 1, 2, 5 and 10, beside them a file that is no level number and
        // a level of another id; and a level folder whose item has no document at all.
        var thermal = CategoryPlan.All.First(p => p.Path == "artefact/thermal");
        var thermalLine = (thermal.LineKey, thermal.Ru, thermal.En);
        // One seed serves the level fixtures below, so they have the same blocks and differ only
        // by level, id or name.
        var seed = _random.Next();
        var main = _random;
        foreach (var level in new[] { 0, 1, 2, 5, 10 })
        {
            (_random, _level) = (new Random(seed), level);
            WriteDocument(folder, thermal.Path, LevelsId, () => WriteItem(LevelsId, thermal, "DEFAULT", "Кристалл «Опыт»", "Crystal Experience", thermalLine), level);
        }

        (_random, _level) = (new Random(seed), 3);
        // The numbers are those of level 3, but the file name takes the place of the level.
        // Passing a name also sends the file to the level folder, although the level argument
        // stays 0.
        WriteDocument(folder, thermal.Path, LevelsId, () => WriteItem(LevelsId, thermal, "DEFAULT", "Кристалл «Опыт»", "Crystal Experience", thermalLine), fileName: "max");
        (_random, _level) = (new Random(seed), 7);
        // The folder belongs to LevelsId while the document says WrongLevelId, so the path and the
        // content disagree about the item.
        WriteDocument(folder, thermal.Path, LevelsId, () => WriteItem(WrongLevelId, thermal, "DEFAULT", "Кристалл «Опыт»", "Crystal Experience", thermalLine), fileName: "7");
        // Level 0 is absent, and neither an icon nor a listing entry is written, so nothing but
        // the folder name mentions this item.
        foreach (var level in new[] { 1, 2 })
        {
            (_random, _level) = (new Random(seed), level);
            WriteDocument(folder, thermal.Path, OrphanLevelsId, () => WriteItem(OrphanLevelsId, thermal, "DEFAULT", "Кристалл «Сирота»", "Crystal Orphan", thermalLine), level);
        }

        (_random, _level) = (main, 0);
        WriteIcon(folder, thermal.Path, LevelsId, thermal.Top, "DEFAULT", 2);
        _listing.Add(($"items/{thermal.Path}/{LevelsId}.json", $"icons/{thermal.Path}/{LevelsId}.png", $"item.{LevelsId}.name", "Кристалл «Опыт»", "Crystal Experience"));

        // A document whose icon was never drawn.
        var misc = CategoryPlan.All.First(p => p.Path == "misc");
        WriteDocument(folder, "misc", NoIconId, () => WriteItem(NoIconId, misc, "RANK_VETERAN", "Потерянный жетон", "Lost tag", (misc.LineKey, misc.Ru, misc.En)));
        _listing.Add(($"items/misc/{NoIconId}.json", $"icons/misc/{NoIconId}.png", $"item.{NoIconId}.name", "Потерянный жетон", "Lost tag"));
    }

    /// <summary>
    /// Files a hand-written document with its icon and listing entry. The lambda reads _json when
    /// it runs, after WriteDocument has set it. The category doubles as the icon's top category, so
    /// it must be a top-level one, and the listing gets an empty name.
    /// </summary>
    private void WriteRaw(string folder, string category, string id, Action<Utf8JsonWriter> write)
    {
        WriteDocument(folder, category, id, () => write(_json));
        WriteIcon(folder, category, id, category, "DEFAULT", 1);
        _listing.Add(($"items/{category}/{id}.json", $"icons/{category}/{id}.png", $"item.{id}.name", "", ""));
    }

    /// <summary>
    /// Must run last of the methods that use _listing, since entries added later would not be
    /// written. It takes over _json, which is free once the documents are done.
    /// </summary>
    private void WriteListing(string folder)
    {
        using var stream = File.Create(Path.Combine(folder, "listing.json"));
        _json = NewWriter(stream);
        _json.WriteStartArray();
        foreach (var (data, icon, key, ru, en) in _listing)
        {
            _json.WriteStartObject();
            _json.WriteString("data", data);
            _json.WriteString("icon", icon);
            WriteTwoLanguageName(_json, key, ru, en);
            _json.WriteEndObject();
        }

        _json.WriteEndArray();
        _json.Flush();
    }

    /// <summary>
    /// A fixed table, written in this order. The id is also the last part of the translation key,
    /// so the key for "dea" is "stats.dea".
    /// </summary>
    private static readonly (string Id, string Category, string Type, string Ru, string En)[] Stats =
    [
        ("pla-tim", "GENERAL", "DURATION", "Время в игре", "Time played"),
        ("par-tim", "GENERAL", "DURATION", "Время в группе", "Time in a party"),
        ("dis-wal", "GENERAL", "DISTANCE", "Пройдено пешком", "Distance walked"),
        ("dis-veh", "GENERAL", "DISTANCE", "Проехано на транспорте", "Distance driven"),
        ("tpacks-distance", "GENERAL", "DISTANCE", "Пройдено с грузом", "Distance carrying cargo"),
        ("kil-pla", "COMBAT", "INTEGER", "Убито игроков", "Players killed"),
        ("kil-mut", "COMBAT", "INTEGER", "Убито мутантов", "Mutants killed"),
        ("dea", "COMBAT", "INTEGER", "Смертей", "Deaths"),
        ("dam-dea-pla", "COMBAT", "DECIMAL", "Урон по игрокам", "Damage to players"),
        ("dam-dea-mut", "COMBAT", "DECIMAL", "Урон по мутантам", "Damage to mutants"),
        ("sho-fir", "COMBAT", "INTEGER", "Сделано выстрелов", "Shots fired"),
        ("mon-gai-tra", "ECONOMY", "INTEGER", "Заработано торговлей", "Earned by trade"),
        ("mon-gai-que", "ECONOMY", "INTEGER", "Заработано заданиями", "Earned by quests"),
        ("mon-gai-dro", "ECONOMY", "INTEGER", "Заработано находками", "Earned by finds"),
        ("max-mon-amo", "ECONOMY", "INTEGER", "Наибольшая сумма на руках", "Most money held"),
        ("tpacks-money", "ECONOMY", "INTEGER", "Доход с грузов", "Cargo income"),
        ("tpacks-money-w", "ECONOMY", "INTEGER", "Доход с грузов за неделю", "Cargo income this week"),
        ("ite-bou", "ECONOMY", "INTEGER", "Куплено предметов", "Items bought"),
        ("foo-eat", "SURVIVAL", "DECIMAL", "Съедено еды", "Food eaten"),
        ("foo-dri", "SURVIVAL", "DECIMAL", "Выпито напитков", "Drinks drunk"),
        ("art-fou", "SURVIVAL", "INTEGER", "Найдено артефактов", "Artefacts found"),
        ("que-com", "SURVIVAL", "INTEGER", "Выполнено заданий", "Quests done"),
        ("ver-int", "NONE", "INTEGER", "Служебная версия", "Internal version"),
    ];

    /// <summary>
    /// Uses neither the random generator nor the options, so stats.json has the same content for
    /// any seed and size.
    /// </summary>
    private static void WriteStats(string folder)
    {
        using var stream = File.Create(Path.Combine(folder, "stats.json"));
        using var j = NewWriter(stream);
        j.WriteStartArray();
        foreach (var (id, category, type, ru, en) in Stats)
        {
            j.WriteStartObject();
            j.WriteString("id", id);
            j.WriteString("category", category);
            j.WriteString("type", type);
            WriteTwoLanguageName(j, "stats." + id, ru, en);
            j.WriteEndObject();
        }

        j.WriteEndArray();
        j.Flush();
    }

    /// A "name" member (or another <paramref name="member"/>) as the listing and the statistics
    /// catalogue carry it: Russian, English and the made-up other three.
    internal static void WriteTwoLanguageName(Utf8JsonWriter j, string key, string ru, string en, string member = "name")
    {
        j.WriteStartObject(member);
        j.WriteString("type", "translation");
        j.WriteString("key", key);
        j.WriteStartObject("lines");
        WriteLines(j, ru, en);
        j.WriteEndObject();
        j.WriteEndObject();
    }

    /// A text's lines in the five languages every text of the game's database carries.
    internal static void WriteLines(Utf8JsonWriter j, string ru, string en)
    {
        j.WriteString("ru", ru);
        j.WriteString("en", en);
        foreach (var code in MadeUpLanguages.Codes)
            j.WriteString(code, MadeUpLanguages.For(code, en));
    }

    // ---- pieces of documents ----

    private void WriteDocument(string folder, string category, string id, Action write, int level = 0, string? fileName = null)
    {
        // Level 0 without a file name gives items/misc/fx0dup.json; level 5 of an artefact gives
        // 5.json in the folder _variants/fx0lvl. The id here only forms the path, and the callback
        // decides which id the document states.
        var directory = level == 0 && fileName is null
            ? Path.Combine(folder, "items", category)
            : Path.Combine(folder, "items", category, "_variants", id);
        Directory.CreateDirectory(directory);
        var name = fileName ?? (level == 0 ? id : level.ToString(CultureInfo.InvariantCulture));
        // File.Create empties an existing file, so a second document for the same path replaces
        // the first.
        using var stream = File.Create(Path.Combine(directory, name + ".json"));
        // Set just before the callback, which finds its writer through the field. After the method
        // returns, the field holds a writer whose stream is closed until the next document
        // replaces it.
        _json = NewWriter(stream);
        write();
        // The writer buffers and is not disposed here, so without the flush the end of the
        // document would be missing when the stream closes.
        _json.Flush();
    }

    private void WriteIcon(string folder, string category, string id, string top, string rank, int variant)
    {
        var directory = Path.Combine(folder, "icons", category);
        Directory.CreateDirectory(directory);
        File.WriteAllBytes(Path.Combine(directory, id + ".png"), IconPainter.Paint(top, rank, variant));
    }

    internal static Utf8JsonWriter NewWriter(Stream stream) => new(stream, new JsonWriterOptions
    {
        Indented = true,
        // Russian text stays readable in the files, as in the game's own database.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    });

    private void Translation(string key, string ru, string en)
    {
        var j = _json;
        j.WriteStartObject();
        j.WriteString("type", "translation");
        j.WriteString("key", key);
        if (_options.RealSize)
        {
            j.WriteStartObject("args");
            j.WriteEndObject();
        }

        j.WriteStartObject("lines");
        WriteLines(j, ru, en);
        if (_options.RealSize)
        {
            // The game's files carry every language it ships; the app reads only five.
            foreach (var language in ExtraLanguages)
                j.WriteString(language, en + " (" + language + ")");
        }

        j.WriteEndObject();
        j.WriteEndObject();
    }

    private void KeyValue((string Key, string Ru, string En) label, (string Key, string Ru, string En) value)
    {
        var j = _json;
        j.WriteStartObject();
        j.WriteString("type", "key-value");
        j.WritePropertyName("key");
        Translation(label.Key, label.Ru, label.En);
        j.WritePropertyName("value");
        Translation(value.Key, value.Ru, value.En);
        j.WriteEndObject();
    }

    /// A key-value line whose value is a plain text without translations.
    private void KeyValuePlain((string Key, string Ru, string En) label, string text)
    {
        var j = _json;
        j.WriteStartObject();
        j.WriteString("type", "key-value");
        j.WritePropertyName("key");
        Translation(label.Key, label.Ru, label.En);
        j.WriteStartObject("value");
        j.WriteString("type", "text");
        j.WriteString("text", text);
        j.WriteEndObject();
        j.WriteEndObject();
    }

    private void Numeric(string key, string ru, string en, double value, string? formattedRu, string? formattedEn, string? nameColor, string? valueColor)
    {
        // For a level the value grows and its number is replaced inside the texts, so a caller's
        // text has to contain it exactly as F prints it: 50 at level 2 is 50 * 1.16 = 58, and "50
        // rpm" becomes "58 rpm". The weight is excepted by its key.
        if (_level > 0 && key != "core.tooltip.info.weight")
        {
            var grown = Grow(value);
            formattedRu = formattedRu?.Replace(F(value), F(grown), StringComparison.Ordinal);
            formattedEn = formattedEn?.Replace(F(value), F(grown), StringComparison.Ordinal);
            value = grown;
        }

        var j = _json;
        j.WriteStartObject();
        j.WriteString("type", "numeric");
        j.WritePropertyName("name");
        Translation(key, ru, en);
        j.WriteNumber("value", (float)value);
        // A null Russian text leaves out the whole formatted member, colours included. A missing
        // English text falls back to the Russian one.
        if (formattedRu is not null)
            Formatted(formattedRu, formattedEn ?? formattedRu, nameColor, valueColor);
        j.WriteEndObject();
    }

    private void Range(string key, string ru, string en, double min, double max, (string Text, string NameColor, string ValueColor)? formatted)
    {
        // Both ends grow alike and the text is rebuilt, not searched as in Numeric, so a caller's
        // text should have the form "+min..+max". At level 5, 4 to 9 becomes 5.6 to 12.6 with the
        // text "+5.6..+12.6". A range without text stays without.
        if (_level > 0)
        {
            (min, max) = (Grow(min), Grow(max));
            if (formatted is { } shown)
                formatted = ($"+{F(min)}..+{F(max)}", shown.NameColor, shown.ValueColor);
        }

        var j = _json;
        j.WriteStartObject();
        j.WriteString("type", "range");
        j.WritePropertyName("name");
        Translation(key, ru, en);
        j.WriteNumber("min", (float)min);
        j.WriteNumber("max", (float)max);
        if (formatted is { } f)
            Formatted(f.Text, f.Text, f.NameColor, f.ValueColor);
        j.WriteEndObject();
    }

    private void Formatted(string ru, string en, string? nameColor, string? valueColor)
    {
        var j = _json;
        j.WriteStartObject("formatted");
        j.WriteStartObject("value");
        WriteLines(j, ru, en);
        j.WriteEndObject();
        if (nameColor is not null)
            j.WriteString("nameColor", nameColor);
        if (valueColor is not null)
            j.WriteString("valueColor", valueColor);
        j.WriteEndObject();
    }

    private void TextLine((string Ru, string En) text)
    {
        var j = _json;
        j.WriteStartObject();
        j.WriteString("type", "text");
        j.WritePropertyName("text");
        // The key is made from the English text, so "Fast reload" gives
        // core.tooltip.text.fast_reload and rewording the English changes the key.
        Translation("core.tooltip.text." + text.En.ToLowerInvariant().Replace(' ', '_'), text.Ru, text.En);
        j.WriteEndObject();
    }

    /// <summary>
    /// Leaves an object and its elements array open for the caller to fill. Each call needs a
    /// matching EndList, and lists may be nested between the two.
    /// </summary>
    private void BeginList(string key, string ru, string en)
    {
        var j = _json;
        j.WriteStartObject();
        j.WriteString("type", "list");
        j.WritePropertyName("title");
        Translation(key, ru, en);
        j.WriteStartArray("elements");
    }

    private void EndList()
    {
        _json.WriteEndArray();
        _json.WriteEndObject();
    }

    /// <summary>
    /// At most two decimals and no trailing zeros: 2.5 gives "2.5" and 3 gives "3". The invariant
    /// culture keeps the point on machines that print a comma, so the bytes do not depend on the
    /// system language. Grow rounds to the same two decimals.
    /// </summary>
    private static string F(double value) => value.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>
    /// Takes one draw per call, even from an array of one. The array must not be empty, or the
    /// index is out of range.
    /// </summary>
    private T Pick<T>(T[] values) => values[_random.Next(values.Length)];

    /// Level numbers from 1, mostly without gaps, up to 15.
    private int[] LevelNumbers()
    {
        // Two to eight levels at real size, otherwise one to three.
        var count = _options.RealSize ? _random.Next(2, 9) : _random.Next(1, 4);
        var numbers = new List<int>();
        for (var n = 1; numbers.Count < count && n <= 15; n++)
        {
            // Each number is skipped one time in eight, which makes the gaps: a count of 3 with 2
            // skipped gives 1, 3, 4. Reaching 15 ends the search even if fewer were found.
            if (_random.Next(8) > 0)
                numbers.Add(n);
        }

        return [.. numbers];
    }

    /// A number as it grows with the upgrade level being written.
    private double Grow(double value) => _level == 0 ? value : Math.Round(value * (1 + 0.08 * _level), 2);

    private string PickRank()
    {
        // The roll is 0 to 99 and each weight is taken off until it falls below zero. A roll of 50
        // goes to 35, 10 and then -15, which is the third rank, RANK_STALKER.
        var roll = _random.Next(RankWeights.Sum());
        for (var i = 0; i < RankWeights.Length; i++)
        {
            roll -= RankWeights[i];
            if (roll < 0)
                return Ranks[i];
        }

        // The roll is smaller than the sum of the weights, so the loop has returned by now; the
        // compiler still needs a value here.
        return Ranks[0];
    }

    private string NewId()
    {
        if (_options.SharedIds is { } shared && _nextSharedId < shared.Count)
        {
            var given = shared[_nextSharedId++];
            _ids.Add(given);
            _issuedIds.Add(given);
            return given;
        }

        // Past the shared ids (the global edition's own items) the ids are new ones.
        _nextSharedId++;
        var made = DrawId();
        _issuedIds.Add(made);
        return made;
    }

    private string DrawId()
    {
        const string alphabet = "0123456789abcdefghijklmnopqrstuvwxyz";
        Span<char> id = stackalloc char[5];
        while (true)
        {
            for (var i = 0; i < id.Length; i++)
                id[i] = alphabet[_random.Next(alphabet.Length)];
            var text = new string(id);
            if (!text.StartsWith("fx0", StringComparison.Ordinal) && _ids.Add(text))
                return text;
        }
    }
}
