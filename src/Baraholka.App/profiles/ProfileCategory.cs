using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Profiles;

/// One tab of the statistics' strip: its label is the Russian name of its category key.
public sealed class ProfileCategory : Component
{
    // Set by the screen builder.
    internal Text _textName = null!;
    internal RectTransform? _layoutRect;
    internal Func<LanguageManager> _languageData = () => new LanguageManager();

    private string _category = string.Empty;

    public event Action<ProfileCategory>? OnClick;

    public RectTransform LayoutRect => _layoutRect ??= Transform;

    public string Category => _category;

    public Text NameText => _textName;

    public void Init(string category)
    {
        _category = category ?? string.Empty;
        _textName.Value = _languageData().GetRU(_category) ?? string.Empty;
    }

    /// The tab's button.
    public void Click() => OnClick?.Invoke(this);

    protected override void OnEnable() => _layoutRect ??= Transform;
}
