using System.Numerics;
using Baraholka.Engine.Scene;
using Baraholka.Engine.Tweens;
using Baraholka.Engine.UI;

namespace Baraholka.App.UI;

/// The app's sliding modal window: a panel that slides up from far below the screen into place
/// and back down. It is never switched off; a closed window is simply out of sight, so the views
/// inside keep their state and subscriptions.
public sealed class WindowSelectItem : Component, IEscapeClosable
{
    /// How many screen heights below its place a closed panel waits.
    public const float ClosedScreens = 10;

    /// What the window's builder hands over before it wakes: the close control (shown only while
    /// the window is open) and the panel that slides.
    public sealed record Parts(SceneObject CloseButton, RectTransform Content)
    {
        public float OpenSeconds { get; init; } = Theme.SlideSeconds;

        public Ease OpenEase { get; init; } = Theme.SlideEase;
    }

    private Parts _parts = null!;

    /// The close control: a veil over the page, active while the window is open.
    public SceneObject CloseButton => _parts.CloseButton;

    /// True from OpenWindow until CloseWindow.
    public bool IsOpen { get; private set; }

    /// Grows with each opening, so the most recently opened window can be found (Escape closes it).
    internal long OpenOrder { get; private set; }

    long IEscapeClosable.OpenOrder => OpenOrder;

    private RectTransform Content => _parts.Content;

    /// Where a closed panel sits: ten screen heights below (y grows downwards).
    private float ClosedY => ClosedScreens * Loop.ScreenSize.Y;

    /// Set once, by the builder, before the window wakes.
    public void Init(Parts parts) => _parts = parts ?? throw new ArgumentNullException(nameof(parts));

    protected override void Awake()
    {
        if (_parts is null)
            throw new InvalidOperationException($"{nameof(WindowSelectItem)} woke without its parts; its builder calls Init first.");
        _parts.CloseButton.SetActive(false);
        Content.LocalScale = Vector3.One;
        Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, ClosedY);
    }

    public void OpenWindow()
    {
        IsOpen = true;
        OpenOrder = WindowOpenOrder.Of(Loop).Next();
        // The window covers the page: the keys no longer belong to the control that opened it
        // (a grid cell would go on taking the arrow keys behind the window).
        EventSystem.Of(Loop).SetFocus(null);
        _parts.CloseButton.SetActive(true);
        Content.MoveY(0, _parts.OpenSeconds).SetEase(_parts.OpenEase);
        InterfaceSounds.Whoosh(Loop);
    }

    public void CloseWindow()
    {
        IsOpen = false;
        _parts.CloseButton.SetActive(false);
        Content.MoveY(ClosedY, _parts.OpenSeconds).SetEase(_parts.OpenEase);
        InterfaceSounds.Whoosh(Loop);
    }
}
