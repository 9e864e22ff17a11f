using Baraholka.App.UI;

namespace Baraholka.App.Profiles;

/// The profile's age for a <see cref="DataAge"/>: when the profile shown arrived, and its refresh
/// looks the same name up again.
public sealed class ProfileAgeSource(ProfileManager manager) : IDataAgeSource
{
    public DateTime? UpdatedAt => manager.LoadedAt;

    public DateTime RetryAt => manager.RetryAt;

    public bool IsLoading => manager.IsLoading;

    public void Refresh() => manager.ReloadProfile();
}
