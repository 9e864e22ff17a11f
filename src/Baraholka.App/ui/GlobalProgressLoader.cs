using Baraholka.App.Core;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.UI;

/// The app-wide loading overlay, one instance: a dimmed cover with a spinner, a message and an
/// «Отмена» button, so a wait that never ends can always be left.
public sealed class GlobalProgressLoader : Component
{
    private static GlobalProgressLoader? _instance;

    /// What the overlay's builder hands over before it wakes: the cover it shows and hides, and
    /// the message line on it.
    public sealed record Parts(SceneObject Loader, Text Message)
    {
        /// The «Отмена» button on the cover; null in overlays built without one.
        public SceneObject? CancelButton { get; init; }
    }

    public const string TextCancel = "Отмена";

    private Parts _parts = null!;
    private Action? _onCancel;

    public static GlobalProgressLoader? Instance => _instance;

    /// Set once, by the builder, before the overlay wakes.
    public void Init(Parts parts) => _parts = parts ?? throw new ArgumentNullException(nameof(parts));

    /// Shows or hides the overlay. <paramref name="onCancel"/> runs when the user presses
    /// «Отмена» while this showing lasts; the overlay hides itself either way.
    public void SetStateLoad(bool state, Action? onCancel = null)
    {
        _onCancel = state ? onCancel : null;
        _parts.Loader.SetActive(state);
    }

    /// The overlay's «Отмена» button: hides the overlay and tells whoever showed it.
    public void Cancel()
    {
        var onCancel = _onCancel;
        SetStateLoad(false);
        onCancel?.Invoke();
    }

    public SceneObject? CancelButton => _parts.CancelButton;

    /// True while the overlay is shown.
    public bool HaveActive() => _parts.Loader is { ActiveSelf: true };

    /// The overlay's message, shown as typed; empty for none.
    public void SendMessage(string text) => _parts.Message.Value = text ?? string.Empty;

    protected override void Awake()
    {
        if (_parts is null)
            throw new InvalidOperationException($"{nameof(GlobalProgressLoader)} woke without its parts; its builder calls Init first.");
        if (!OneInstance.Register(ref _instance, this))
            return;
        SetStateLoad(false);
    }

    protected override void OnDestroy() => OneInstance.Release(ref _instance, this);
}
