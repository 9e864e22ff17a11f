namespace Baraholka.App.Profiles;

/// One record of the statistics catalogue: which tab a statistic belongs in and its label.
public sealed class Stat
{
    public string id = string.Empty;

    /// The tab's key; "NONE" puts the statistic in no tab.
    public string category = string.Empty;

    public string? type;

    public Name? name;
}
