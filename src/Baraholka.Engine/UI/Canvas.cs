using System.Numerics;
using Baraholka.Engine.Scene;

namespace Baraholka.Engine.UI;

/// The top of an interface: it covers the window and scales its children from the reference
/// resolution the screens were designed at (540×960 by default) to the window's size, so
/// everything below lays out in reference units. It refits whenever the window size changes.
public sealed class Canvas : Component
{
    private Vector2 _fittedScreen = new(-1, -1);
    private Vector2 _referenceResolution = new(540, 960);
    private CanvasScaleMode _scaleMode = CanvasScaleMode.Smaller;

    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            var resolution = new Vector2(MathF.Max(1, value.X), MathF.Max(1, value.Y));
            if (resolution == _referenceResolution)
                return;
            _referenceResolution = resolution;
            _fittedScreen = new Vector2(-1, -1);
            // The refit happens in the next frame's layout pass: a resting loop must run one.
            RequestRedraw();
        }
    }

    public CanvasScaleMode ScaleMode
    {
        get => _scaleMode;
        set
        {
            if (_scaleMode == value)
                return;
            _scaleMode = value;
            _fittedScreen = new Vector2(-1, -1);
            RequestRedraw();
        }
    }

    /// Screen pixels per reference unit.
    public float ScaleFactor { get; private set; } = 1;

    /// Recomputes every layout that changed at once, instead of waiting for the frame's layout
    /// pass; screens call it after rebuilding a list so they can read the new sizes right away.
    public static void ForceUpdateCanvases(GameLoop loop) => LayoutSystem.Of(loop).Update();

    /// The scale for a screen size under a mode and a reference resolution.
    public static float ComputeScale(Vector2 screen, Vector2 reference, CanvasScaleMode mode)
    {
        var byWidth = screen.X / reference.X;
        var byHeight = screen.Y / reference.Y;
        var scale = mode switch
        {
            CanvasScaleMode.MatchWidth => byWidth,
            CanvasScaleMode.MatchHeight => byHeight,
            CanvasScaleMode.ConstantPixelSize => 1f,
            _ => MathF.Min(byWidth, byHeight),
        };
        return scale > 0 && float.IsFinite(scale) ? scale : 1f;
    }

    protected internal override void OnEnable()
    {
        var layout = LayoutSystem.Of(Loop);
        UI.EventSystem.Of(Loop);
        layout.Register(this);
        _fittedScreen = new Vector2(-1, -1);
        FitToScreen();
    }

    protected internal override void OnDisable() => LayoutSystem.Of(Loop).Unregister(this);

    internal void FitToScreen()
    {
        var screen = Loop.ScreenSize;
        if (screen == _fittedScreen)
            return;
        _fittedScreen = screen;
        ScaleFactor = ComputeScale(screen, _referenceResolution, _scaleMode);
        var rect = Transform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
        rect.LocalScale = new Vector3(ScaleFactor, ScaleFactor, 1);
        rect.SizeDelta = screen / ScaleFactor;
    }
}
