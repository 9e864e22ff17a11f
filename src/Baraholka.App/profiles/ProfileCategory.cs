using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Profiles;

/// One tab of the statistics' strip: its label is the Russian name of its category key.
public sealed class ProfileCategory : Component
{
    /// What the tab's template hands over before the tab wakes.
    public sealed record Parts(Text Name, Func<LanguageManager> Language);

    private Parts _parts = null!;            // set once, by Init, before Awake
    private RectTransform? _layoutRect;
    private string _category = string.Empty;

    public event Action<ProfileCategory>? OnClick;

    public RectTransform LayoutRect => _layoutRect ??= Transform;

    public string Category => _category;

    public Text NameText => _parts.Name;

    public void Init(Parts parts) => _parts = parts ?? throw new ArgumentNullException(nameof(parts));

    public void Init(string category)
    {
        _category = category ?? string.Empty;
        _parts.Name.Value = _parts.Language().GetRU(_category) ?? string.Empty;
    }

    /// The tab's button.
    public void Click() => OnClick?.Invoke(this);

    protected override void Awake()
    {
        if (_parts is null)
            throw new InvalidOperationException($"{nameof(ProfileCategory)} woke without its parts; its builder calls Init first.");
    }

    protected override void OnEnable() => _layoutRect ??= Transform;
}
