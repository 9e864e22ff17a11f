using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Profiles;

/// One row of the statistics: the statistic's name and its value with its unit.
public sealed class CellStats : Component
{
    // Set by the screen builder.
    internal Text _textNameStats = null!;
    internal Text _textValueStats = null!;

    public Text NameText => _textNameStats;

    public Text ValueText => _textValueStats;

    /// Both texts come from data files and the API: the row's texts interpret no markup.
    public void Init(string name, string value)
    {
        _textNameStats.Value = name ?? string.Empty;
        _textValueStats.Value = value ?? string.Empty;
    }
}
