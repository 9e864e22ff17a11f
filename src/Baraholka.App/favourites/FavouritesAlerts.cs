using System.Runtime.CompilerServices;
using Baraholka.App.Auction;
using Baraholka.App.UI;
using Baraholka.Engine.Loop;

namespace Baraholka.App.Favourites;

/// Decides, after each watcher cycle, which of the lots that fit a favourite are news worth an
/// alert, and keeps the count of alerted lots the user has not looked at yet (the favourites
/// tab's badge) and the lots whose cells are highlighted.
///
/// A lot alerts once in a run, whichever favourite it fits. A favourite alerts at most once per
/// cool-down; lots that appear during it are not marked as announced, so those still up when it
/// ends come in the next alert. Memory stays bounded: a remembered lot is forgotten once it has
/// ended, and past the cap the lots ending soonest go first.
public sealed class FavouritesAlerts : IUnseenCount
{
    // A lot whose reply carries no end time is remembered this long; the game's lots run for at
    // most two days.
    private static readonly TimeSpan _unknownEndMemory = TimeSpan.FromHours(48);

    // The game's clock and ours may differ by a little; an ended lot still listed for a moment
    // must not come back as new.
    private static readonly TimeSpan _endGrace = TimeSpan.FromMinutes(5);

    // Ended lots are swept at most this often: a cycle with many lots should not walk the whole
    // memory every time.
    private const double SweepEverySeconds = 30;

    private readonly IClock _clock;
    private readonly FavouritesAlertSettings _settings;
    private readonly Dictionary<LotKey, DateTime> _announced = new();
    private readonly Dictionary<int, double> _lastAlert = new();
    private readonly HashSet<LotKey> _highlighted = new();
    private double _lastSweep = double.NegativeInfinity;

    public FavouritesAlerts(IClock clock, FavouritesAlertSettings? settings = null)
    {
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _settings = (settings ?? new FavouritesAlertSettings()).Validated();
    }

    /// Alerted lots that came while the favourites tab was not on screen, since it last was.
    public int Unseen { get; private set; }

    /// Whether the favourites tab is on screen: alerts then count as seen at once.
    public bool TabShown { get; private set; }

    /// Raised with the new <see cref="Unseen"/> whenever it changes.
    public event Action<int>? OnUnseenChanged;

    /// Raised when the tab was left and its highlights went: the lot rows on screen are to be
    /// bound again, so none keeps a stale mark for when the tab comes back.
    public event Action? OnHighlightsCleared;

    /// Lots remembered as announced, for the memory bound.
    public int Remembered => _announced.Count;

    /// The alert for the favourite under <paramref name="favouriteKey"/>, watching
    /// <paramref name="itemId"/>, given every lot that fits it in this cycle; null when none of
    /// them is news or the favourite is cooling down.
    // The review and the sweep run on the main thread and walk every fitting or remembered lot
    // (thousands on a long watch list): compiled optimised at once, so the runtime does not stop a
    // frame to recompile one of their loops mid-run after a few minutes of watching.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public FavouriteAlert? Review(int favouriteKey, string itemId, IEnumerable<ItemAuction> fitting)
    {
        ArgumentNullException.ThrowIfNull(itemId);
        ArgumentNullException.ThrowIfNull(fitting);
        var now = _clock.Seconds;
        var utcNow = _clock.UtcNow;
        Sweep(now, utcNow);
        if (_lastAlert.TryGetValue(favouriteKey, out var last) && now - last < _settings.CooldownSeconds)
            return null;

        List<ItemAuction>? fresh = null;
        foreach (var lot in fitting)
        {
            var key = LotKey.Of(itemId, lot);
            // TryAdd also drops a lot listed twice in one cycle (lots shift between page requests).
            if (!_announced.TryAdd(key, ForgetAt(lot, utcNow)))
                continue;
            _highlighted.Add(key);
            (fresh ??= []).Add(lot);
        }

        if (fresh is null)
            return null;
        _lastAlert[favouriteKey] = now;
        if (_announced.Count > _settings.RememberedLots)
            ForgetSoonestEnding();
        if (!TabShown)
            SetUnseen(Unseen + fresh.Count);
        return new FavouriteAlert(favouriteKey, itemId, fresh);
    }

    /// Whether the cell of <paramref name="lot"/>, found for <paramref name="itemId"/>, shows as
    /// newly alerted.
    public bool IsHighlighted(string itemId, ItemAuction lot) => _highlighted.Contains(LotKey.Of(itemId, lot));

    /// The favourites tab came on screen: the badge's count is seen. The highlights stay, to show
    /// which lots the count was.
    public void ShowTab()
    {
        TabShown = true;
        SetUnseen(0);
    }

    /// The user has had the favourites tab on screen and left it: its highlights are seen too.
    public void HideTab()
    {
        TabShown = false;
        if (_highlighted.Count == 0)
            return;
        _highlighted.Clear();
        OnHighlightsCleared?.Invoke();
    }

    private static DateTime ForgetAt(ItemAuction lot, DateTime utcNow)
    {
        if (lot.endTime == default)
            return utcNow + _unknownEndMemory;
        var end = UtcInstant.Of(lot.endTime);
        return end + _endGrace;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Sweep(double now, DateTime utcNow)
    {
        if (now - _lastSweep < SweepEverySeconds)
            return;
        _lastSweep = now;
        List<LotKey>? ended = null;
        foreach (var (key, forgetAt) in _announced)
        {
            if (forgetAt < utcNow)
                (ended ??= []).Add(key);
        }

        if (ended is not null)
        {
            foreach (var key in ended)
                Forget(key);
        }

        // A cool-down that has run out says nothing any more.
        List<int>? cooled = null;
        foreach (var (favourite, at) in _lastAlert)
        {
            if (now - at >= _settings.CooldownSeconds)
                (cooled ??= []).Add(favourite);
        }

        if (cooled is not null)
        {
            foreach (var favourite in cooled)
                _lastAlert.Remove(favourite);
        }
    }

    // Leaves a tenth of the cap free, so a full memory is trimmed now and then, not on every lot.
    private void ForgetSoonestEnding()
    {
        var keep = _settings.RememberedLots - (_settings.RememberedLots / 10);
        var excess = _announced.Count - keep;
        foreach (var key in _announced.OrderBy(p => p.Value).Take(excess).Select(p => p.Key).ToList())
            Forget(key);
    }

    private void Forget(LotKey key)
    {
        _announced.Remove(key);
        _highlighted.Remove(key);
    }

    private void SetUnseen(int unseen)
    {
        if (unseen == Unseen)
            return;
        Unseen = unseen;
        OnUnseenChanged?.Invoke(unseen);
    }
}
