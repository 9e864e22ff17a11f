using Baraholka.Engine.Scene;

namespace Baraholka.Engine.UI;

/// Makes its toggles exclusive: turning one on turns the others off.
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = new();

    /// Whether clicking the toggle that is on may turn it off, leaving none on.
    public bool AllowSwitchOff { get; set; }

    internal void Register(Toggle toggle)
    {
        if (!_toggles.Contains(toggle))
            _toggles.Add(toggle);
    }

    internal void Unregister(Toggle toggle) => _toggles.Remove(toggle);

    internal void TurnedOn(Toggle toggle)
    {
        foreach (var other in _toggles.ToArray())
        {
            if (other != toggle && other.IsOn)
                other.IsOn = false;
        }
    }
}
