using System.Globalization;
using Baraholka.App.Auction;
using Baraholka.App.Core;
using Baraholka.App.Deals;
using Baraholka.App.Favourites;
using Baraholka.App.Profiles;
using Baraholka.App.Server;
using Baraholka.App.UI;
using Baraholka.Engine.Scene;

namespace Baraholka.App.Scene;

/// A scripted rest for measuring one page from outside (--RestPage): once start-up reaches Game
/// the page opens (the auction page with the first of the given items picked, the favourites page
/// with every given item watched and the watcher on), and from then on a line with the frames drawn so far goes to
/// the standard output each second, so the measuring process counts the redraws.
internal sealed class RestScript : IDisposable
{
    public const string Auction = "auction";
    public const string Favourites = "favourites";
    public const string Profiles = "profiles";
    public const string Chat = "chat";
    public const string Deals = "deals";

    /// The deals the deals page holds before its rest is measured.
    public const int DealsShown = 200;

    private readonly GameLoop _loop;
    private readonly AppScene _scene;
    private readonly string _page;
    private readonly string[] _items;
    private readonly Action<string> _output;
    private const int WindowsClosedForSeconds = 4;

    private Timer? _timer;
    private int _ticks;
    private bool _announced;

    private RestScript(GameLoop loop, AppScene scene, string page, string[] items, Action<string> output)
    {
        _loop = loop;
        _scene = scene;
        _page = page;
        _items = items;
        _output = output;
    }

    /// The page names the switch takes.
    public static IReadOnlyList<string> Pages { get; } = [Auction, Favourites, Profiles, Chat, Deals];

    /// Null when <paramref name="page"/> is empty; otherwise the script, started on Game.
    public static RestScript? Attach(GameLoop loop, AppScene scene, string page, string items, Action<string> output)
    {
        if (string.IsNullOrEmpty(page))
            return null;
        if (!Pages.Contains(page))
            throw new ArgumentException($"RestPage is '{page}'; it takes one of {string.Join(", ", Pages)}.", nameof(page));
        var script = new RestScript(loop, scene, page, items.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), output);
        scene.GameManager.OnStateEntered += script.GameManagerOnOnStateEntered;
        return script;
    }

    private void GameManagerOnOnStateEntered(GameState state)
    {
        if (state != GameState.Game)
            return;
        _scene.GameManager.OnStateEntered -= GameManagerOnOnStateEntered;
        _loop.SynchronizationContext.Post(_ => Open(), null);
    }

    private void Open()
    {
        switch (_page)
        {
            case Auction:
                _scene.MainWindow.ShowPage(AuctionScreen.PageKey);
                if (_items.Length > 0 && _scene.ItemManager.GetItem(_items[0]) is { } item)
                    CustomEvents.SelectItem(item, TypeSelectCategory.Auction);
                break;
            case Favourites:
                _scene.MainWindow.ShowPage(FavouritesScreen.PageKey);
                foreach (var id in _items)
                    _scene.Favourites.AddItem(id, 0, 0, 0);
                // The watcher, as a user switches it on.
                _scene.FavouritesView.Toggle.CurrentState = true;
                break;
            case Profiles:
                _scene.MainWindow.ShowPage(ProfilesScreen.PageKey);
                break;
            case Deals:
                // Every lot at or under its median, so the list fills to its 200 soon; the page
                // counts as open once it holds them.
                _scene.MainWindow.ShowPage(DealsScreen.PageKey);
                _scene.Deals.Controller.SetFilter(new Baraholka.Protocol.DealSubscription { MaxPercent = 100, MinSales = 0 });
                break;
            default:
                _scene.MainWindow.ShowPage(ChatScreen.PageKey);
                break;
        }

        CloseWindows();
        AnnounceWhenFilled();
        _timer = new Timer(_ => Tick(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
    }

    private void AnnounceWhenFilled()
    {
        if (_announced || (_page == Deals && _scene.Deals.Controller.Deals.Count < DealsShown))
            return;
        _announced = true;
        _output("rest: page " + _page + " open");
    }

    private void Tick()
    {
        if (!_announced)
            _loop.SynchronizationContext.Post(_ => AnnounceWhenFilled(), null);
        // The greeting of the guest login opens once the server answers, over the page; the
        // first seconds, before the measurement, close it again.
        if (Interlocked.Increment(ref _ticks) <= WindowsClosedForSeconds)
            _loop.SynchronizationContext.Post(_ => CloseWindows(), null);
        // On the favourites page the watcher's state goes with the count, so the bench can tell the
        // seconds between its cycles (the countdown alone) from those a cycle ran or ended in.
        // Read off the main thread: a word each, for a figure, not for the app's own use.
        if (_page == Favourites)
            _output(string.Create(CultureInfo.InvariantCulture, $"rest: drawn {_loop.FramesDrawn}, watcher loads {_scene.Favourites.LoadsEnded}, loading {(_scene.Favourites.IsLoading ? 1 : 0)}"));
        else
            _output(string.Create(CultureInfo.InvariantCulture, $"rest: drawn {_loop.FramesDrawn}"));
    }

    private void CloseWindows()
    {
        foreach (var window in _loop.FindActive<IEscapeClosable>())
        {
            if (window.IsOpen)
                window.CloseWindow();
        }
    }

    public void Dispose() => _timer?.Dispose();
}
