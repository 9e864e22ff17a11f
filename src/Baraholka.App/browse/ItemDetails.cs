using System.Numerics;
using Baraholka.App.UI;
using Baraholka.Engine.Scene;
using Baraholka.Engine.Tweens;

namespace Baraholka.App.Browse;

/// The built details window. It slides up into place when an item is shown and back down when
/// closed; it is never switched off, so the panel keeps hearing picks while out of sight.
public sealed class ItemDetails
{
    private const float ClosedScreens = 10;

    internal ItemDetails(SceneObject window)
    {
        Window = window;
        window.Transform.AnchoredPosition = new Vector2(0, ClosedY);
    }

    public SceneObject Window { get; }

    public PanelItemData Panel { get; internal set; } = null!;

    public bool IsOpen { get; private set; }

    private float ClosedY => ClosedScreens * MathF.Max(1, Window.Loop.ScreenSize.Y);

    public void Open()
    {
        IsOpen = true;
        Window.Transform.MoveY(0, Theme.SlideSeconds).SetEase(Ease.OutCubic);
    }

    public void Close()
    {
        IsOpen = false;
        Window.Transform.MoveY(ClosedY, Theme.SlideSeconds).SetEase(Ease.OutCubic);
    }
}
