using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.UI;

/// The loading, empty and failed states of a list in one place: a spinner with "Загрузка...",
/// the list's own empty sentence, or a failure sentence distinct from empty, so a failed request
/// never looks like an empty market. Put it beside the list's viewport; it hides the content
/// while it shows a state.
public sealed class ListStateView : Component
{
    /// What <see cref="Create"/> hands over before the view wakes: its spinner and sentence, the
    /// content it hides while a state shows, and the list's own empty sentence.
    public sealed record Parts(SceneObject Spinner, Text Message)
    {
        public SceneObject? Content { get; init; }

        public string EmptyText { get; init; } = "Здесь пока пусто";
    }

    private Parts _parts = null!;

    private ListState _state = ListState.Content;

    public ListState State => _state;

    /// A state view over <paramref name="parent"/>'s area, hiding <paramref name="content"/>
    /// while a state is shown; <paramref name="emptyText"/> is the list's own empty sentence.
    public static ListStateView Create(SceneObject parent, SceneObject? content, string emptyText)
    {
        var holder = new SceneObject("ListState", parent);
        holder.Transform.Stretch();
        var spinner = new SceneObject("Spinner", holder);
        spinner.Transform.Place(new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(0, -28), new System.Numerics.Vector2(32, 32));
        spinner.AddComponent<Spinner>();
        var label = new SceneObject("Message", holder);
        label.Transform.Stretch(Theme.SpaceXl, 0, Theme.SpaceXl, 0);
        var message = label.AddComponent<Text>(t =>
        {
            t.FontSize = Theme.FontBody;
            t.Color = Theme.TextSecondary;
            t.Alignment = TextAnchor.MiddleCenter;
            t.RichText = false;
            t.RaycastTarget = false;
        });
        return holder.AddComponent<ListStateView>(v => v.Init(new Parts(spinner, message) { Content = content, EmptyText = emptyText }));
    }

    /// Set once, by <see cref="Create"/>, before the view wakes.
    public void Init(Parts parts) => _parts = parts ?? throw new ArgumentNullException(nameof(parts));

    public void Show(ListState state)
    {
        _state = state;
        _parts.Content?.SetActive(state == ListState.Content);
        _parts.Spinner.SetActive(state == ListState.Loading);
        var message = _parts.Message;
        message.Value = state switch
        {
            ListState.Loading => Theme.TextLoading,
            ListState.Empty => _parts.EmptyText,
            ListState.Failed => Theme.TextFailed,
            _ => string.Empty,
        };
        message.Color = state == ListState.Failed ? Theme.Negative : Theme.TextSecondary;
        message.SceneObject.SetActive(state != ListState.Content);
    }

    protected override void Awake()
    {
        if (_parts is null)
            throw new InvalidOperationException($"{nameof(ListStateView)} woke without its parts; its builder calls Init first.");
        Show(_state);
    }
}
