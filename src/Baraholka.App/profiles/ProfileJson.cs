using System.Text.Json;
using Baraholka.Protocol;

namespace Baraholka.App.Profiles;

/// Reads the profile reply and the statistics catalogue: members matched by name ignoring case,
/// members the records lack skipped. A reply that is no JSON object gives null, never an error.
internal static class ProfileJson
{
    public static Profile? ParseProfile(string json)
    {
        try
        {
            var profile = JsonSerializer.Deserialize(json, ProfileJsonContext.Default.Profile);
            if (profile is null)
                return null;
            // Shown, logged and sent to the companion server: a direction control would turn what follows it around.
            profile.username = BidiControls.Remove(profile.username ?? string.Empty);
            profile.alliance = BidiControls.Remove(profile.alliance ?? string.Empty);
            profile.stats = profile.stats?.Where(s => s is { id: not null }).ToList() ?? [];
            return profile;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static List<Stat>? ParseStats(string json)
    {
        try
        {
            return JsonSerializer.Deserialize(json, ProfileJsonContext.Default.ListStat)?.Where(s => s is { id: not null }).ToList();
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
