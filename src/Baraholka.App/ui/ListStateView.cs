using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.UI;

/// The loading, empty and failed states of a list in one place: a spinner with "Загрузка...",
/// the list's own empty sentence, or a failure sentence distinct from empty, so a failed request
/// never looks like an empty market. Put it beside the list's viewport; it hides the content
/// while it shows a state.
public sealed class ListStateView : Component
{
    // Set by the builder (Create) before the component wakes.
    internal SceneObject? _content;
    internal SceneObject _spinner = null!;
    internal Text _message = null!;
    internal string _emptyText = "Здесь пока пусто";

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
        return holder.AddComponent<ListStateView>(v =>
        {
            v._content = content;
            v._spinner = spinner;
            v._message = message;
            v._emptyText = emptyText;
        });
    }

    public void Show(ListState state)
    {
        _state = state;
        _content?.SetActive(state == ListState.Content);
        _spinner.SetActive(state == ListState.Loading);
        _message.Value = state switch
        {
            ListState.Loading => Theme.TextLoading,
            ListState.Empty => _emptyText,
            ListState.Failed => Theme.TextFailed,
            _ => string.Empty,
        };
        _message.Color = state == ListState.Failed ? Theme.Negative : Theme.TextSecondary;
        _message.SceneObject.SetActive(state != ListState.Content);
    }

    protected override void Awake() => Show(_state);
}
