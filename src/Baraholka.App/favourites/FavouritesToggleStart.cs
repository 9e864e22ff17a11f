using Baraholka.App.UI;
using Baraholka.Engine.Scene;

namespace Baraholka.App.Favourites;

/// Puts the watcher's switch in its starting position when the switch wakes (the switch itself
/// wakes on): the watcher sends nothing until the user turns it on.
internal sealed class FavouritesToggleStart : Component
{
    /// What the screen builder hands over before the switch wakes: the switch, and whether it
    /// starts on.
    public sealed record Parts(CustomToggle Toggle)
    {
        public bool On { get; init; }
    }

    private Parts _parts = null!;

    /// Set once, by the screen builder, before the switch wakes.
    public void Init(Parts parts) => _parts = parts ?? throw new ArgumentNullException(nameof(parts));

    protected override void Awake()
    {
        if (_parts is null)
            throw new InvalidOperationException($"{nameof(FavouritesToggleStart)} woke without its parts; its builder calls Init first.");
        // A position restored before the page first showed is the user's: it stays.
        if (!_parts.Toggle.StateGiven)
            _parts.Toggle.SetState(_parts.On);
    }
}
