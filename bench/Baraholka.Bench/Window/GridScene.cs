using System.Globalization;
using System.Numerics;
using Baraholka.App.Browse;
using Baraholka.App.Catalogue;
using Baraholka.App.Core;
using Baraholka.App.Scene;
using Baraholka.App.Server;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.Bench.Window;

/// The guide's item grid as the app builds it, on a real window, over a made-up catalogue whose
/// categories hold as many items as the benchmarks ask for. Items cycle through the ranks and
/// carry a real icon each (decoded the first time its cell is drawn).
internal sealed class GridScene
{
    private static readonly string[] _ranks = ["DEFAULT", "RANK_NEWBIE", "RANK_STALKER", "RANK_VETERAN", "RANK_MASTER", "RANK_LEGEND"];

    private const string Language = """
        {
          "_data": [ { "key": "bench", "name": "Стенд" } ],
          "_colors": [ { "key": "DEFAULT", "color": "#B0B4BA" }, { "key": "RANK_NEWBIE", "color": "#6CCB5F" },
                       { "key": "RANK_STALKER", "color": "#4DA3FF" }, { "key": "RANK_VETERAN", "color": "#B36BFF" },
                       { "key": "RANK_MASTER", "color": "#FF5A5A" }, { "key": "RANK_LEGEND", "color": "#FFC233" } ]
        }
        """;

    public GridScene(BenchWindow window, IReadOnlyDictionary<string, int> categories)
    {
        Window = window;
        var icon = File.ReadAllBytes(IconPath());
        Root = new SceneObject("BenchCanvas", window.Loop.Root);
        Root.AddComponent<Canvas>();
        using (Root.SuspendActivation())
        {
            var controllers = new SceneObject("Controllers", Root);
            Manager = controllers.AddComponent<ItemManager>(m => m.Init(new ItemManager.Dependencies { Language = LanguageManager.Parse(Language) }));
            var hidden = new HideItems();
            var server = controllers.AddComponent<ConnectLocalServer>(c => c.Init(new ConnectLocalServer.Dependencies(RemoteConfig: null) { HideItems = hidden }));
            var deps = new BrowseDependencies { ItemManager = Manager, HideItems = hidden, Controllers = controllers, LocalServer = server };
            var page = new SceneObject("PageGuide", Root);
            page.Transform.Stretch();
            List = BrowseScreen.Build(page, TypeSelectCategory.Guide, deps);
            Inventory = deps.Inventory;
            Trees = deps.Trees;
        }

        foreach (var (category, count) in categories)
        {
            for (var i = 0; i < count; i++)
            {
                var id = $"{category}-{i}";
                var name = "{\"type\":\"translation\",\"key\":\"item." + id + "\",\"lines\":{\"ru\":\"Предмет " + i.ToString(CultureInfo.InvariantCulture) + " из " + category + "\",\"en\":\"Item\"}}";
                var document = $$"""{"id":"{{id}}","category":"bench/{{category}}","color":"{{_ranks[i % _ranks.Length]}}","name":{{name}}}""";
                var item = ItemReader.Read(document);
                item.Icon = new Picture(id, icon);
                Manager.Catalogue.Add(item);
            }
        }

        Trees.LoadAllList();
        window.Frames(2);
        // What the app does once it reaches its game screen, before any pick can come.
        GridWarmUp.Run(window.Loop, Root, Inventory.CellTemplate, Manager);
        window.Frames(2);
    }

    public BenchWindow Window { get; }

    public SceneObject Root { get; }

    public ItemManager Manager { get; }

    public InventoryManager Inventory { get; }

    public CategoryTrees Trees { get; }

    public BrowseList List { get; }

    public ScrollRect Scroll => List.Grid.Parent!.GetComponent<ScrollRect>()!;

    /// The middle of the grid's viewport, where a pointer over the list rests.
    public Vector2 Over => List.Grid.Parent!.Transform.WorldRect.Center;

    public static void Pick(string category) => CustomEvents.SelectCategory("bench/" + category, TypeSelectCategory.Guide);

    public void Destroy() => Window.Loop.Destroy(Root);

    private static string IconPath()
    {
        var icons = Path.Combine(RepositoryRoot.Find() ?? ".", "data", "ru", "icons");
        return Directory.EnumerateFiles(icons, "*.png", SearchOption.AllDirectories).Order(StringComparer.Ordinal).First();
    }
}
