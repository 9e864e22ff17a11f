using Baraholka.App.Browse;
using Baraholka.App.Catalogue;
using Baraholka.App.Core;
using Baraholka.App.Server;
using Baraholka.Engine.Hosting;
using Baraholka.Engine.Platform;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;

namespace Baraholka.App.Tests.Browse;

/// The four list screens and the details window on a headless host, over a catalogue made from
/// small documents. One page is shown at a time, as in the main window.
internal sealed class BrowseRig : IDisposable
{
    public const string Language = """
        {
          "_data": [ { "key": "weapon", "name": "Оружие" }, { "key": "armor", "name": "Броня" },
                     { "key": "secret", "name": "Тайное" }, { "key": "weapon/pistol", "name": "Пистолеты" } ],
          "_colors": [ { "key": "DEFAULT", "color": "#B0B4BA" }, { "key": "RANK_NEWBIE", "color": "#6CCB5F" },
                       { "key": "RANK_STALKER", "color": "#4DA3FF" }, { "key": "RANK_VETERAN", "color": "#B36BFF" },
                       { "key": "RANK_MASTER", "color": "#FF5A5A" }, { "key": "RANK_LEGEND", "color": "#FFC233" } ],
          "_hideCats": [ "secret", "weapon/hidden_sub" ]
        }
        """;

    private readonly SceneObject _root;

    /// <paramref name="levels"/> and <paramref name="itemAtLevel"/> stand for the catalogue's
    /// upgrade levels; without them no item has levels.
    public BrowseRig(
        IEnumerable<string> documents,
        string categories = """{ "_categoryList": ["weapon", "armor", "secret"] }""",
        Func<Item, IReadOnlyList<int>>? levels = null,
        Func<Item, int, Item?>? itemAtLevel = null,
        int width = 540,
        int height = 960,
        BarterIndex? barter = null)
    {
        Host = new HeadlessHost(width, height, textures: Textures);
        var canvas = Host.CreateCanvas().SceneObject;
        _root = canvas;
        using (canvas.SuspendActivation())
        {
            var controllers = new SceneObject("Controllers", canvas);
            Manager = controllers.AddComponent<ItemManager>(m => m.Init(new ItemManager.Dependencies
            {
                Language = LanguageManager.Parse(Language),
                Categories = AuctionCategory.Parse(categories),
                Barter = barter ?? BarterIndex.Empty,
            }));
            // Never connected: edits from the lists change the local list and send nothing.
            Server = controllers.AddComponent<ConnectLocalServer>(c => c.Init(new ConnectLocalServer.Dependencies(RemoteConfig: null) { HideItems = Hidden }));
            var deps = new BrowseDependencies
            {
                ItemManager = Manager,
                HideItems = Hidden,
                Controllers = controllers,
                LocalServer = Server,
                Levels = levels ?? (static _ => []),
                ItemAtLevel = itemAtLevel ?? (static (_, _) => null),
            };
            foreach (var list in Enum.GetValues<TypeSelectCategory>())
            {
                var page = new SceneObject("Page" + list, canvas);
                page.Transform.Stretch();
                Pages[list] = page;
                Lists[list] = BrowseScreen.Build(page, list, deps);
            }

            var windows = new SceneObject("Windows", canvas);
            windows.Transform.Stretch();
            Details = ItemDetailsScreen.Build(windows, deps);
            Inventory = deps.Inventory;
            Trees = deps.Trees;
            Ring = App.UI.Widgets.FocusRing(canvas);
        }

        foreach (var document in documents)
        {
            var item = ItemReader.Read(document);
            item.Icon = new Picture(item.id ?? "", new byte[] { 1, 2, 3 });
            Manager.Catalogue.Add(item);
        }
        Show(TypeSelectCategory.Guide);
        Trees.LoadAllList();
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public CategoryTrees Trees { get; } = null!;

    public ConnectLocalServer Server { get; } = null!;

    public CountingTextures Textures { get; } = new();

    public MemoryLog Log => (MemoryLog)Host.Log;

    public HideItems Hidden { get; } = new();

    public ItemManager Manager { get; }

    public InventoryManager Inventory { get; }

    public ItemDetails Details { get; }

    public Engine.UI.FocusRing Ring { get; }

    public Dictionary<TypeSelectCategory, SceneObject> Pages { get; } = [];

    public Dictionary<TypeSelectCategory, BrowseList> Lists { get; } = [];

    public void Show(TypeSelectCategory list)
    {
        foreach (var (key, page) in Pages)
            page.SetActive(key == list);
        Host.Step();
    }

    public IReadOnlyList<ButtonDropBox> Buttons(TypeSelectCategory list) =>
        Lists[list].Tree.Children.Select(c => c.GetComponent<ButtonDropBox>()!).ToList();

    public ButtonDropBox Button(TypeSelectCategory list, string key) => Buttons(list).Single(b => b.CurrentCategory == key);

    /// The grid's cells in view, in grid order (the small fixtures fit in one view).
    public IReadOnlyList<CellItem> Cells(TypeSelectCategory list) => Inventory.GridOf(list)!.VisibleCells;

    /// The ids of every item the grid shows, in grid order, in view or not.
    public string[] CellIds(TypeSelectCategory list) => Inventory.ShownItems(list).Select(i => i.id!).ToArray();

    /// Shows the list's page, clicks a category button (its row) and lets the frame run.
    public void ClickCategory(TypeSelectCategory list, string key)
    {
        Show(list);
        Host.Click(Button(list, key).SceneObject.Children[0]);
        Host.Step();
    }

    public void ClickEntry(TypeSelectCategory list, string top, string key)
    {
        Host.Click(Button(list, top).Entries.Single(e => e.CurrentKey == key).SceneObject);
        Host.Step();
    }

    public void Search(TypeSelectCategory list, string text)
    {
        Host.Click(Lists[list].Search.SceneObject);
        Host.Type(text);
        Host.Step();
    }

    /// Queues a key press for the next frame without running it (several presses in one frame).
    public void Input(Engine.Input.Key key) => Host.Input.AddKey(key);

    public void ClickCell(TypeSelectCategory list, string id)
    {
        Host.Click(Cells(list).Single(c => c.CurrentItem!.id == id).SceneObject);
        Host.Step();
    }

    public void Dispose()
    {
        if (!_root.IsDestroyed)
            Host.Loop.Destroy(_root);
    }

    internal sealed class CountingTextures : ITextureFactory
    {
        public int Calls { get; private set; }

        public ITexture? Create(ReadOnlySpan<byte> encoded)
        {
            Calls++;
            return new Texture();
        }

        private sealed class Texture : ITexture
        {
            public int Width => 64;

            public int Height => 64;

            public void Dispose()
            {
            }
        }
    }
}
