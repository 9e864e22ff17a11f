using System.Globalization;
using System.Text;
using Baraholka.Sandbox.Common;

namespace Baraholka.Sandbox.Profiles;

/// Who exists and what their profiles say. The names are made on first use and kept (a few
/// hundred strings); a profile is worked out from the seed and the name on each request and
/// never stored, so the book's size is fixed by its options however many lookups it serves.
internal sealed class ProfileBook
{
    public const int MaxNameLength = 64;

    /// <summary>
    /// Build picks by index, so reordering or extending this list changes the generated names. The
    /// longest stem has 7 letters, so the longest name made from two has 14, well within
    /// MaxNameLength.
    /// </summary>
    private static readonly string[] _stems =
    [
        "Wolf", "Ghost", "Hunter", "Sniper", "Fox", "Raven", "Bear", "Shadow", "Tracker", "Medic",
        "Boar", "Lynx", "Сталкер", "Бродяга", "Меченый", "Шрам", "Клык", "Тень", "Лис", "Дегтярь",
    ];

    private static readonly string[] _alliances = ["stalkers", "duty", "freedom", "bandits", "military", "scientists", "mercenaries", "covenant"];

    private readonly ProfileOptions _options;
    private readonly IReadOnlyList<StatDefinition> _stats;
    private readonly DateTimeOffset _anchor;
    private readonly Lazy<NameTable> _directory;

    public ProfileBook(ProfileOptions options, IReadOnlyList<StatDefinition> stats, DateTimeOffset anchor)
    {
        _options = options;
        _stats = stats;
        // Cuts the anchor to a whole UTC second. Generate subtracts whole seconds from it, so a
        // generated last login has no fraction either.
        _anchor = new DateTimeOffset(anchor.UtcTicks - (anchor.UtcTicks % TimeSpan.TicksPerSecond), TimeSpan.Zero);
        // Lazy's default mode runs Build once even when the first requests arrive together.
        _directory = new Lazy<NameTable>(Build);
    }

    /// Every name, in a fixed order: the logins, the given profiles, then the generated ones.
    public IReadOnlyList<string> Names => _directory.Value.Names;

    /// The character of that name, ignoring case; null when there is none.
    public CharacterProfile? Find(string name)
    {
        // Build lets no such name into the table, so the answer is known without building it.
        if (name.Length is 0 or > MaxNameLength)
        {
            return null;
        }

        var directory = _directory.Value;
        // Given profiles are looked up first, so one wins over a login of the same name. The reply
        // carries the profile's own spelling, not the caller's.
        if (directory.Given.TryGetValue(name, out var given))
        {
            return new CharacterProfile(given.Username, Uuid(given.Username), given.Status, given.Alliance, given.LastLogin, given.Stats.Select(s => (s.Key, StatType(s.Key), s.Value)).ToList());
        }

        // Canonical maps the name in any case to its stored spelling: a request for "wolf7" is
        // answered as "Wolf7" if that name exists.
        return directory.Canonical.TryGetValue(name, out var canonical) ? Generate(canonical) : null;
    }

    private NameTable Build()
    {
        var given = new Dictionary<string, GivenProfile>(StringComparer.OrdinalIgnoreCase);
        var canonical = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var names = new List<string>();
        foreach (var login in _options.Logins)
        {
            // An empty, overlong or repeated login is passed over; repeats are found ignoring
            // case, and the first spelling stays.
            if (login.Length is > 0 and <= MaxNameLength && canonical.TryAdd(login, login))
            {
                names.Add(login);
            }
        }

        foreach (var profile in _options.Given)
        {
            // The order of the tests matters: TryAdd registers the profile even when a login has
            // the same name, and the last test only keeps that name from being listed twice.
            if (profile.Username.Length is > 0 and <= MaxNameLength && given.TryAdd(profile.Username, profile) && !canonical.ContainsKey(profile.Username))
            {
                names.Add(profile.Username);
            }
        }

        var random = new Random(_options.Seed);
        // Bounded: a collision only costs a draw, and the attempts are capped.
        for (var attempt = 0; names.Count < _options.Logins.Count + _options.Given.Count + _options.GeneratedCount && attempt < _options.GeneratedCount * 20; attempt++)
        {
            // Makes one of three shapes, such as "Wolf7" (1 to 999), "Wolf_42" (10 to 99) or
            // "WolfGhost"; the upper bounds given to Next are exclusive.
            var stem = _stems[random.Next(_stems.Length)];
            var name = random.Next(3) switch
            {
                0 => stem + random.Next(1, 1000).ToString(CultureInfo.InvariantCulture),
                1 => stem + "_" + random.Next(10, 100).ToString(CultureInfo.InvariantCulture),
                _ => stem + _stems[random.Next(_stems.Length)],
            };
            // Given names are not in canonical, so they need a test of their own.
            if (!given.ContainsKey(name) && canonical.TryAdd(name, name))
            {
                names.Add(name);
            }
        }

        return new NameTable(names, canonical, given);
    }

    private CharacterProfile Generate(string name)
    {
        var random = new Random(Seed(name));
        var alliance = _alliances[random.Next(_alliances.Length)];
        var lastLogin = _anchor - TimeSpan.FromSeconds(random.Next(0, 30 * 24 * 3600));
        // Some characters never died or never fired: the page's ratios must cope with zeros.
        var quiet = random.Next(8) == 0;
        // Kills are drawn for quiet characters too, so a profile can have kills with zero deaths
        // and zero shots.
        var kills = random.Next(0, 5000);
        var deaths = quiet ? 0 : random.Next(1, 4000);
        var fired = quiet ? 0 : random.Next(1000, 2_000_000);
        // Hits are 10 to 60 percent of the shots, and headshots under 40 percent of the hits: 1000
        // shots with a draw of 0.4 give 300 hits, and a draw of 0.5 then gives 60 headshots. No
        // part can exceed its whole.
        var hit = quiet ? 0 : (int)(fired * (0.1 + (random.NextDouble() * 0.5)));
        var head = quiet ? 0 : (int)(hit * random.NextDouble() * 0.4);
        var stats = new List<(string, string, double)>(_stats.Count);
        foreach (var stat in _stats)
        {
            // The five battle figures were drawn before the loop, so they agree with each other
            // wherever they stand in the list. Each other statistic takes its own draw in list
            // order, so inserting one shifts the figures after it. The longest duration,
            // 7,200,000,000, exceeds an int, hence NextInt64.
            double value = stat.Id switch
            {
                "kills-bf" => kills,
                "deaths-bf" => deaths,
                "sho-fir" => fired,
                "sho-hit" => hit,
                "sho-hea" => head,
                _ => stat.Type switch
                {
                    "DURATION" => random.NextInt64(0, 2000L * 3600 * 1000),
                    "DISTANCE" => random.NextInt64(0, 500_000_000),
                    "DECIMAL" => Math.Round(random.NextDouble() * 5000, 1),
                    _ when stat.Id.Contains("mon", StringComparison.Ordinal) => random.NextInt64(0, 50_000_000),
                    _ => random.Next(0, 100_000),
                },
            };
            stats.Add((stat.Id, stat.Type, value));
        }

        return new CharacterProfile(name, Uuid(name), "", alliance, lastLogin, stats);
    }

    /// <summary>
    /// Given profiles carry only keys and values, so the type comes from the catalogue; a key it
    /// lacks counts as "INTEGER".
    /// </summary>
    private string StatType(string id)
    {
        foreach (var stat in _stats)
        {
            if (string.Equals(stat.Id, id, StringComparison.Ordinal))
            {
                return stat.Type;
            }
        }

        return "INTEGER";
    }

    // string.GetHashCode differs between runs; the same seed must give the same profile.
    private int Seed(string name)
    {
        // An FNV-1a hash with the seed mixed into its start. Upper-casing gives "wolf" and "WOLF"
        // the same result; the multiplication and the final cast rely on wraparound, so they must
        // not run in a checked context.
        var hash = 2166136261u ^ (uint)_options.Seed;
        foreach (var b in Encoding.UTF8.GetBytes(name.ToUpperInvariant()))
        {
            hash = (hash ^ b) * 16777619u;
        }

        return (int)hash;
    }

    private string Uuid(string name)
    {
        // The changed seed gives the uuid a sequence apart from the one Generate uses, and its own
        // generator leaves Generate's draws unshifted.
        var random = new Random(Seed(name) ^ 0x5bd1e995);
        var bytes = new byte[16];
        random.NextBytes(bytes);
        return new Guid(bytes).ToString("D", CultureInfo.InvariantCulture);
    }

    private sealed record NameTable(List<string> Names, Dictionary<string, string> Canonical, Dictionary<string, GivenProfile> Given);
}
