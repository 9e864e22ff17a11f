using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Profiles;

/// One row of the statistics: the statistic's name and its value with its unit.
public sealed class CellStats : Component
{
    /// What the row's template hands over before the row wakes.
    public sealed record Parts(Text Name, Text Value);

    private Parts _parts = null!;            // set once, by Init, before Awake

    public Text NameText => _parts.Name;

    public Text ValueText => _parts.Value;

    public void Init(Parts parts) => _parts = parts ?? throw new ArgumentNullException(nameof(parts));

    /// Both texts come from data files and the API: the row's texts interpret no markup.
    public void Init(string name, string value)
    {
        _parts.Name.Value = name ?? string.Empty;
        _parts.Value.Value = value ?? string.Empty;
    }

    protected override void Awake()
    {
        if (_parts is null)
            throw new InvalidOperationException($"{nameof(CellStats)} woke without its parts; its builder calls Init first.");
    }
}
