using System.Globalization;
using Baraholka.App.UI;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Server;

/// The thin bar on the main window while the link is cut off, counting down to the next attempt.
/// It lives on an object that stays active and shows or hides the bar; the text changes only
/// when the whole second does, so a frame that shows it allocates nothing. While it shows, the
/// pages sit below it instead of under it, so it hides nothing and takes no click from a page.
public sealed class ReconnectBar : Component
{
    public const string TextCutOffStart = "Нет связи с сервером, повтор через ";
    public const string TextCutOffEnd = " с";

    /// What the bar's builder hands over: the bar it shows and hides, its text, and whose
    /// countdown it shows; and the pages' area, moved down while the bar shows.
    public sealed record Parts(SceneObject Bar, Text Label, LinkReconnector Reconnector)
    {
        public RectTransform? Pages { get; init; }
    }

    private Parts _parts = null!;                          // set once, by Init, before Awake
    private int _shownSeconds = -1;

    /// Builds the bar under the main window, just below its header and over the page, hidden;
    /// the holder it returns on stays active so the bar can come and go.
    public static ReconnectBar Build(SceneObject window, LinkReconnector reconnector, RectTransform? pages = null)
    {
        ArgumentNullException.ThrowIfNull(window);
        ArgumentNullException.ThrowIfNull(reconnector);
        var holder = new SceneObject("ReconnectBar", window);
        holder.Transform.Stretch();
        var bar = Widgets.Panel(holder, "Bar", Theme.Negative).SceneObject;
        Widgets.Row(bar, 0, Theme.HeaderHeight + (Theme.ReconnectBarHeight / 2), Theme.ReconnectBarHeight, 0);
        var label = LegibleText.Apply(Widgets.Label(bar, "Text", Format(0), Theme.FontCaption, Theme.TextPrimary));
        label.Transform.Stretch(Theme.SpaceS, 0, Theme.SpaceS, 0);
        bar.SetActive(false);
        return holder.AddComponent<ReconnectBar>(b => b.Init(new Parts(bar, label, reconnector) { Pages = pages }));
    }

    /// The bar and its text, for tests.
    public SceneObject Bar => _parts.Bar;

    public Text Label => _parts.Label;

    /// Set once, by the builder, before the bar wakes.
    public void Init(Parts parts) => _parts = parts ?? throw new ArgumentNullException(nameof(parts));

    /// The bar's text for <paramref name="seconds"/> to the next attempt.
    public static string Format(int seconds) => TextCutOffStart + seconds.ToString(CultureInfo.InvariantCulture) + TextCutOffEnd;

    protected override void Awake()
    {
        if (_parts is null)
            throw new InvalidOperationException($"{nameof(ReconnectBar)} woke without its parts; its builder calls Init first.");
    }

    protected override void Update()
    {
        var cutOff = _parts.Reconnector.IsCutOff;
        if (cutOff)
        {
            var seconds = _parts.Reconnector.SecondsToRetry;
            if (seconds != _shownSeconds)
            {
                _shownSeconds = seconds;
                _parts.Label.Value = Format(seconds);
            }
        }

        if (_parts.Bar.ActiveSelf != cutOff)
        {
            _parts.Bar.SetActive(cutOff);
            _parts.Pages?.Stretch(0, Theme.HeaderHeight + (cutOff ? Theme.ReconnectBarHeight : 0), 0, Theme.TabBarHeight);
        }
    }
}
