using Baraholka.Engine.Input;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Browse;

/// Ctrl+F on a list's page puts the keyboard in its search field, shown with the focus ring.
/// Only the page on screen is active, so the shortcut always reaches the field the user sees.
public sealed class SearchShortcut : Component
{
    /// What the list's builder hands over before the shortcut wakes: the field it focuses.
    public sealed record Parts(InputField Search);

    private Parts _parts = null!;            // set once, by Init, before Awake

    public void Init(Parts parts) => _parts = parts ?? throw new ArgumentNullException(nameof(parts));

    protected override void Awake()
    {
        if (_parts is null)
            throw new InvalidOperationException($"{nameof(SearchShortcut)} woke without its parts; its builder calls Init first.");
    }

    protected override void Update()
    {
        var input = Input;
        if (!input.Control || !input.WasKeyPressed(Key.F))
            return;
        _parts.Search.Focus();
        EventSystem.Of(Loop).ShowFocus();
    }
}
