using Baraholka.Engine.Platform;
using Baraholka.Engine.Scene;
using Baraholka.Logging;

namespace Baraholka.App.Profiles;

/// The profile's statistics by category: the catalogue "ru/stats" gives each statistic its tab
/// and its Russian name; choosing a tab rebuilds the rows from the profile's values, in the
/// profile's order.
public sealed class StatsLoader : Component
{
    public const string Resource = "ru/stats";
    public const string NoCategory = "NONE";

    /// What the screen builder hands over before the statistics wake: where the tabs and rows
    /// go, their templates, and the catalogue to read.
    public sealed record Parts(
        SceneObject CategoryContent,
        Template<ProfileCategory> CategoryTemplate,
        CustomTabCategory Tabs,
        SceneObject StatsContent,
        Template<CellStats> CellTemplate,
        Template<SceneObject> LineTemplate)
    {
        /// Null: the catalogue is missing and the statistics show no tabs.
        public IResources? Resources { get; init; }

        public StatsPrefix Prefix { get; init; } = new();

        /// The names' shown language; null: Russian.
        public Func<LanguageManager>? Language { get; init; }
    }

    private Parts _parts = null!;            // set once, by Init, before Awake

    private readonly List<SceneObject> _pool = [];
    private readonly List<CellStats> _cells = [];
    private readonly Dictionary<string, Stat> _stats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Stat>> _dictionaryCategory = new(StringComparer.Ordinal);
    private readonly List<string> _categoryOrder = [];
    private Profile? _profile;

    /// The rows shown, in order.
    public IReadOnlyList<CellStats> Cells => _cells;

    /// The catalogue's categories in order of first appearance ("NONE" included, it has no tab).
    public IReadOnlyList<string> CategoryKeys => _categoryOrder;

    public CustomTabCategory Tabs => _parts.Tabs;

    public void Init(Parts parts) => _parts = parts ?? throw new ArgumentNullException(nameof(parts));

    public void SetProfile(Profile? profile) => _profile = profile;

    /// Chooses the first tab again.
    public void Reload() => _parts.Tabs.SetButton(0);

    protected override void Awake()
    {
        if (_parts is null)
            throw new InvalidOperationException($"{nameof(StatsLoader)} woke without its parts; its builder calls Init first.");
    }

    protected override void Start()
    {
        _stats.Clear();
        _dictionaryCategory.Clear();
        _categoryOrder.Clear();
        if (_parts.Resources is not { } resources || !resources.TryReadText(Resource, out var json))
        {
            Log.Warning("Statistics catalogue " + Resource + " is missing; the statistics show no tabs");
            return;
        }

        var records = ProfileJson.ParseStats(json);
        if (records is null)
        {
            Log.Warning("Statistics catalogue " + Resource + " is no list of statistics; the statistics show no tabs");
            return;
        }

        foreach (var stat in records)
        {
            _stats.TryAdd(stat.id, stat);
            var category = stat.category ?? string.Empty;
            if (!_dictionaryCategory.TryGetValue(category, out var list))
            {
                if (category != NoCategory)
                    CreateTab(category);
                list = [];
                _dictionaryCategory[category] = list;
                _categoryOrder.Add(category);
            }

            list.Add(stat);
        }

        _parts.Tabs.SetButton(0);
    }

    protected override void OnEnable() => _parts.Tabs.OnSelectStats += TabCategoryOnOnSelectStats;

    protected override void OnDisable() => _parts.Tabs.OnSelectStats -= TabCategoryOnOnSelectStats;

    private void CreateTab(string category)
    {
        var tab = _parts.CategoryTemplate.Instantiate(_parts.CategoryContent);
        tab.Init(category);
        _parts.Tabs.AddList(tab);
    }

    private void TabCategoryOnOnSelectStats(string category)
    {
        if (_profile is null)
            return;
        foreach (var element in _pool)
            Loop.Destroy(element);
        _pool.Clear();
        _cells.Clear();
        foreach (var entry in _profile.stats)
        {
            var known = _stats.GetValueOrDefault(entry.id);
            if ((known?.category ?? entry.id) != category)
                continue;
            // A statistic outside the catalogue lands here only under a tab named like it; its
            // key is the only label there is.
            var label = (_parts.Language is { } language ? language().Shown(known?.name?.lines) : known?.name?.lines?.ru) ?? entry.id;
            var cell = _parts.CellTemplate.Instantiate(_parts.StatsContent);
            cell.Init(label, _parts.Prefix.GetStatsValue(entry) + _parts.Prefix.GetPrefix(entry.id));
            _cells.Add(cell);
            _pool.Add(cell.SceneObject);
            _pool.Add(_parts.LineTemplate.Instantiate(_parts.StatsContent));
        }
    }
}
