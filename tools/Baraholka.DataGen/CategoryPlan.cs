namespace Baraholka.DataGen;

/// One category the generator fills: its path, names, the kind of blocks its items carry,
/// its share of the catalogue, and the nouns its item names are built from. The folders are
/// those of the publisher's database; <paramref name="Line"/> is the key of the category line
/// where the game's differs from the path (backpacks are "core.category.backpack").
public sealed record CategoryPlan(string Path, string Ru, string En, ItemKind Kind, int Weight, (string Ru, string En)[] Nouns, string? Line = null)
{
    public string Top => Path.Split('/')[0];

    public string LineKey => Line ?? "core.category." + Path.Replace('/', '.');

    public static readonly CategoryPlan[] All =
    [
        new("weapon/pistol", "Пистолеты", "Pistols", ItemKind.Weapon, 6, [("Пистолет", "pistol")]),
        new("weapon/assault_rifle", "Штурмовые винтовки", "Assault rifles", ItemKind.Weapon, 8, [("Автомат", "assault rifle"), ("Карабин", "carbine")]),
        new("weapon/sniper_rifle", "Снайперские винтовки", "Sniper rifles", ItemKind.Weapon, 5, [("Винтовка", "rifle")]),
        new("weapon/shotgun", "Дробовики", "Shotguns", ItemKind.Weapon, 4, [("Дробовик", "shotgun"), ("Ружьё", "gun")]),
        new("weapon/submachine_gun", "Пистолеты-пулемёты", "Submachine guns", ItemKind.Weapon, 4, [("Пистолет-пулемёт", "SMG")]),
        new("weapon/machine_gun", "Пулемёты", "Machine guns", ItemKind.Weapon, 3, [("Пулемёт", "machine gun")]),
        new("weapon/melee", "Холодное оружие", "Melee", ItemKind.Weapon, 3, [("Нож", "knife"), ("Топор", "axe"), ("Мачете", "machete")]),
        new("armor/combat", "Боевая броня", "Combat armour", ItemKind.Armor, 5, [("Бронекостюм", "armoured suit"), ("Бронежилет", "vest")]),
        new("armor/combined", "Комбинированная броня", "Combined armour", ItemKind.Armor, 4, [("Комбинезон", "coverall")]),
        new("armor/scientist", "Научная броня", "Science armour", ItemKind.Armor, 3, [("Научный костюм", "science suit")]),
        new("armor/clothes", "Одежда", "Clothes", ItemKind.Armor, 3, [("Куртка", "jacket"), ("Плащ", "cloak")]),
        new("artefact/electrophysical", "Электрофизические", "Electrophysical", ItemKind.Artefact, 4,
            [("Вспышка", "Flash"), ("Батарейка", "Battery"), ("Светляк", "Glowbug"), ("Разряд", "Discharge")]),
        new("artefact/gravitational", "Гравитационные", "Gravitational", ItemKind.Artefact, 4,
            [("Пружина", "Spring"), ("Пустышка", "Hollow"), ("Грави", "Gravi"), ("Компас", "Compass")]),
        new("artefact/thermal", "Термические", "Thermal", ItemKind.Artefact, 3,
            [("Огненный шар", "Fireball"), ("Кристалл", "Crystal"), ("Уголёк", "Ember")]),
        new("artefact/biochemical", "Биохимические", "Biochemical", ItemKind.Artefact, 3,
            [("Медуза", "Jellyfish"), ("Слизь", "Slime"), ("Колючка", "Thorn"), ("Плёнка", "Film")]),
        new("attachment/collimator_sights", "Коллиматорные прицелы", "Collimator sights", ItemKind.Attachment, 3, [("Коллиматор", "red dot")]),
        new("attachment/scope", "Оптические прицелы", "Scopes", ItemKind.Attachment, 3, [("Прицел", "scope")]),
        new("attachment/barrel", "Дульные устройства", "Muzzle devices", ItemKind.Attachment, 3, [("Глушитель", "suppressor"), ("Компенсатор", "compensator")]),
        // The database files weapon modules one folder down, under their own sub-category.
        new("weapon_modules/weapon_module", "Модули", "Modules", ItemKind.Attachment, 3, [("Цевьё", "handguard"), ("Приклад", "stock"), ("Рукоять", "grip")]),
        new("bullet", "Патроны", "Ammunition", ItemKind.Consumable, 4, [("Патроны", "rounds")]),
        new("containers", "Контейнеры", "Containers", ItemKind.Misc, 3, [("Контейнер", "container"), ("Свинцовый ящик", "lead box")]),
        new("backpacks", "Рюкзаки", "Backpacks", ItemKind.Misc, 2, [("Рюкзак", "backpack")], Line: CatalogueGenerator.PouchCategoryKey),
        new("medicine", "Медицина", "Medicine", ItemKind.Consumable, 4, [("Аптечка", "medkit"), ("Бинт", "bandage"), ("Антирад", "anti-rad")]),
        // Supplies sit in sub-folders, and their category line names the sub-category.
        new("supply/food", "Еда", "Food", ItemKind.Consumable, 3, [("Консервы", "tinned food"), ("Хлеб", "bread"), ("Колбаса", "sausage")]),
        new("supply/drink", "Напитки", "Drinks", ItemKind.Consumable, 3, [("Энергетик", "energy drink"), ("Вода", "water"), ("Чай", "tea")]),
        new("supply/medicine", "Медикаменты", "Medical supplies", ItemKind.Consumable, 2, [("Стимулятор", "stimulant"), ("Шприц", "syringe")]),
        new("grenade", "Гранаты", "Grenades", ItemKind.Consumable, 2, [("Граната", "grenade")]),
        new("device", "Приборы", "Devices", ItemKind.Misc, 3, [("Детектор", "detector"), ("Сканер", "scanner")]),
        new("misc", "Разное", "Miscellaneous", ItemKind.Misc, 4, [("Инструменты", "tools"), ("Документы", "documents"), ("Ключ", "key")]),
        new("other", "Прочее", "Other", ItemKind.Misc, 2, [("Хлам", "junk"), ("Сувенир", "souvenir")]),
    ];

    /// Written only with the test fixtures: a top category of the game's own that the app's
    /// category list does not name.
    public static readonly CategoryPlan Unlisted =
        new(CatalogueGenerator.UnlistedTopCategory, "Ремкомплекты", "Repair kits", ItemKind.Consumable, 2, [("Ремкомплект", "repair kit"), ("Набор инструментов", "toolkit")]);
}

/// <summary>
/// Groups categories more coarsely than their paths do, so several top categories can share one
/// kind.
/// </summary>
public enum ItemKind
{
    Weapon,
    Armor,
    Artefact,
    Attachment,
    /// <summary>
    /// Covers ammunition, medicine, food, drink, grenades and repair kits.
    /// </summary>
    Consumable,
    /// <summary>
    /// Covers devices, containers and backpacks as well as the "misc" and "other" categories.
    /// </summary>
    Misc,
}
