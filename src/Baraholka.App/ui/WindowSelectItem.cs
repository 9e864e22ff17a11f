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

    // Set by the screen builder before the component wakes.
    internal SceneObject? _buttonClose;
    internal RectTransform? _contentWindow;
    internal float _durationOpen = Theme.SlideSeconds;
    internal Ease _easeOpen = Theme.SlideEase;

    /// True from OpenWindow until CloseWindow.
    public bool IsOpen { get; private set; }

    /// Grows with each opening, so the most recently opened window can be found (Escape closes it).
    internal long OpenOrder { get; private set; }

    long IEscapeClosable.OpenOrder => OpenOrder;

    private RectTransform Content => _contentWindow ?? Transform;

    /// Where a closed panel sits: ten screen heights below (y grows downwards).
    private float ClosedY => ClosedScreens * Loop.ScreenSize.Y;

    protected override void Awake()
    {
        _buttonClose?.SetActive(false);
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
        _buttonClose?.SetActive(true);
        Content.MoveY(0, _durationOpen).SetEase(_easeOpen);
        InterfaceSounds.Whoosh(Loop);
    }

    public void CloseWindow()
    {
        IsOpen = false;
        _buttonClose?.SetActive(false);
        Content.MoveY(ClosedY, _durationOpen).SetEase(_easeOpen);
        InterfaceSounds.Whoosh(Loop);
    }
}
