using Baraholka.App.Core;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.UI;

/// The app-wide loading overlay, one instance: a dimmed cover with a spinner and a message.
public sealed class GlobalProgressLoader : Component
{
    private static GlobalProgressLoader? _instance;

    // Set by the screen builder before the component wakes.
    internal Text? _textMessage;
    internal SceneObject? _loader;

    public static GlobalProgressLoader? Instance => _instance;

    /// Shows or hides the overlay.
    public void SetStateLoad(bool state) => _loader?.SetActive(state);

    /// True while the overlay is shown.
    public bool HaveActive() => _loader is { ActiveSelf: true };

    /// The overlay's message, shown as typed; empty for none.
    public void SendMessage(string text)
    {
        if (_textMessage is not null)
            _textMessage.Value = text ?? string.Empty;
    }

    protected override void Awake()
    {
        if (!OneInstance.Register(ref _instance, this))
            return;
        SetStateLoad(false);
    }

    protected override void OnDestroy() => OneInstance.Release(ref _instance, this);
}
