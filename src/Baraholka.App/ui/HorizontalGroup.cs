using System.Numerics;
using Baraholka.Engine.Tweens;

namespace Baraholka.App.UI;

/// A window group whose shown panel slides out to the left while the new one slides in from the
/// right. Panels wait ten screen widths to the right.
public sealed class HorizontalGroup : GroupWindow
{
    /// <summary>
    /// Worked out on each read, so it follows the current screen width: 12800 at 1280.
    /// </summary>
    private float Away => 10 * Loop.ScreenSize.X;

    public override void Init()
    {
        foreach (var window in Windows)
        {
            var rect = window.LayoutRect;
            rect.AnchoredPosition = new Vector2(Away, rect.AnchoredPosition.Y);
        }
    }

    public override void ResetGroup()
    {
        foreach (var window in Windows)
        {
            window.LayoutRect.AnchoredPosition = Vector2.Zero;
        }
    }

    public override void OpenWindow(int index)
    {
        var window = FindWindow(index, "opening");
        if (window is null || ReferenceEquals(window, currentWindow))
            return;
        currentWindow?.LayoutRect.MoveX(-Away, DurationOpen).SetEase(EaseOpen);
        currentWindow = window;
        var rect = window.LayoutRect;
        rect.AnchoredPosition = new Vector2(Away, rect.AnchoredPosition.Y);
        rect.MoveX(0, DurationOpen).SetEase(EaseOpen);
        window.Open();
    }

    public override void CloseWindow(int index)
    {
        var window = FindWindow(index, "closing");
        if (window is null)
            return;
        var rect = window.LayoutRect;
        rect.MoveTo(new Vector3(Away, rect.AnchoredPosition.Y, 0), DurationOpen).SetEase(EaseOpen);
        window.Close();
    }
}
