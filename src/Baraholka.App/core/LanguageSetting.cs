using Baraholka.Catalogue.Records;
using Baraholka.Engine.Platform;
using Baraholka.Logging;

namespace Baraholka.App.Core;

/// The language the reader picked: item texts are shown in it (falling back to English, then
/// Russian, where a text lacks it), and the interface in Russian for Russian and in English for
/// every other, since the interface is written in those two. The settings page's choice is kept
/// in the key-value store; a language named by the app's settings (`Language`, `--language`)
/// is where a run starts instead. One per app, made by the scene.
public sealed class LanguageSetting
{
    /// Where the settings page's choice is kept between runs.
    public const string StoreKey = "QV_Language";

    private readonly IKeyValueStore? _store;
    private readonly ILog? _log;

    /// Starts on <paramref name="named"/> when it names a language, else on the stored choice,
    /// else on Russian. A name that is no language is logged and left out.
    public LanguageSetting(string? named = null, IKeyValueStore? store = null, ILog? log = null)
    {
        _store = store;
        _log = log;
        if (!string.IsNullOrWhiteSpace(named))
        {
            if (Normalize(named) is { } given)
            {
                Current = given;
                return;
            }

            log?.Warning("Language {Language:l} is none of {Known:l}; the stored or default language is used", named, Known);
        }

        var stored = store?.GetString(StoreKey, string.Empty) ?? string.Empty;
        if (Normalize(stored) is { } kept)
        {
            Current = kept;
            return;
        }

        if (stored.Length > 0)
            log?.Warning("The stored language {Language:l} is none of {Known:l}; Russian is used", stored, Known);
        Current = Lines.Russian;
    }

    /// The languages a reader can pick, as the settings page lists them.
    public static IReadOnlyList<string> All => Lines.Languages;

    /// The names of <see cref="All"/> for messages.
    public static string Known => string.Join(", ", All);

    /// One of <see cref="All"/>.
    public string Current { get; private set; }

    /// The interface's language: "ru" or "en".
    public string Interface => InterfaceOf(Current);

    /// Raised after the language changed, with the one before it; handlers run in subscription order.
    public event Action<string>? OnChanged;

    public static string InterfaceOf(string language) => language == Lines.Russian ? Lines.Russian : Lines.English;

    /// The language <paramref name="name"/> names, ignoring case and blanks; null for none.
    public static string? Normalize(string? name)
    {
        var trimmed = name?.Trim();
        if (string.IsNullOrEmpty(trimmed))
            return null;
        foreach (var language in All)
        {
            if (string.Equals(language, trimmed, StringComparison.OrdinalIgnoreCase))
                return language;
        }

        return null;
    }

    /// Makes <paramref name="language"/> current and keeps the choice; false (and nothing
    /// raised) when it is already current or names no language.
    public bool Set(string language)
    {
        if (Normalize(language) is not { } known)
        {
            _log?.Warning("Language {Language:l} is none of {Known:l}; kept {Current:l}", language ?? string.Empty, Known, Current);
            return false;
        }

        if (known == Current)
            return false;
        var before = Current;
        Current = known;
        _store?.SetString(StoreKey, known);
        _store?.Save();
        _log?.Info("Language switched from {Before:l} to {Language:l}", before, known);
        OnChanged?.Invoke(before);
        return true;
    }
}
