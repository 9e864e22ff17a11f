using System.Numerics;
using Baraholka.Engine.Input;
using Baraholka.Engine.Loop;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;

namespace Baraholka.Engine.UI;

/// Turns the frame's pointer input into interface events. Each frame it finds the topmost
/// raycast-target graphic under the pointer (the last one drawn, never one outside the clip of a
/// clipping ancestor) and delivers enter/exit, down/up/click, drag and wheel events to the
/// nearest object, from that graphic's object up to the root, with a handler for them.
/// A click needs the press and the release over the same click handler; a drag that begins
/// on another handler (a list scrolled by dragging a cell) cancels the pending click.
/// The keyboard side: Tab and Shift+Tab move the focus through the focusable elements on screen,
/// Enter acts on a focused <see cref="ISubmitHandler"/> and the arrow keys move inside a focused
/// <see cref="IMoveHandler"/>. The focus is shown (<see cref="FocusVisible"/>) once the keyboard
/// moved it and hidden again at the next mouse press, so a ring never trails a mouse user.
public sealed class EventSystem : IFrameSystem
{
    private readonly PointerEventData _data = new();
    private List<SceneObject> _hoverPath = new();
    private List<SceneObject> _nextHoverPath = new();
    private Vector2 _lastPosition;
    private bool _hasLastPosition;
    private SceneObject? _pressObject;
    private SceneObject? _clickObject;
    private SceneObject? _dragObject;
    private bool _dragging;
    private Vector2 _pressPosition;

    /// Movement in screen pixels after which a held press becomes a drag.
    public float DragThreshold { get; set; } = 6f;

    /// The object of the topmost raycast target under the pointer this frame.
    public SceneObject? Hovered { get; private set; }

    /// The element holding keyboard focus, if any.
    public IFocusable? Focused { get; private set; }

    public bool IsDragging => _dragging;

    /// Whether the focused element should show that it has the focus: true after Tab, an arrow
    /// key or <see cref="ShowFocus"/>, false after a mouse press.
    public bool FocusVisible { get; private set; }

    /// Marks the focus as reached from the keyboard (a shortcut that focused a field).
    public void ShowFocus() => FocusVisible = true;

    /// The loop's event system, created and plugged into the frame on first use.
    public static EventSystem Of(GameLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        return loop.GetOrAddSystem(FramePhase.AfterInput, static () => new EventSystem());
    }

    /// Gives keyboard focus to <paramref name="target"/> (null clears it).
    public void SetFocus(IFocusable? target)
    {
        if (ReferenceEquals(Focused, target))
            return;
        var previous = Focused;
        Focused = target;
        previous?.OnBlur();
        target?.OnFocus();
    }

    public void Tick(GameLoop loop)
    {
        var input = loop.Input;
        var position = input.MousePosition;
        var delta = _hasLastPosition ? position - _lastPosition : Vector2.Zero;
        _lastPosition = position;
        _hasLastPosition = true;

        if (Focused is Component { IsActiveAndEnabled: false })
            SetFocus(null);

        var hit = Hit(loop.Root, position, new RectF(0, 0, loop.ScreenSize.X, loop.ScreenSize.Y));
        Fill(input, position, delta, hit);
        UpdateHover(loop, hit);

        if (input.WasPressed(MouseButton.Left))
            Press(loop, hit, position);

        if (_pressObject is not null || _dragObject is not null)
            UpdateDrag(loop, position, delta);

        if (input.WasReleased(MouseButton.Left))
            Release(loop, hit);

        if (input.KeysPressed.Count > 0)
            Keys(loop, input);

        if (input.WheelDelta != 0)
        {
            _data.ScrollDelta = input.WheelDelta;
            Deliver<IScrollHandler>(loop, FindHandler<IScrollHandler>(hit), static (h, d) => h.OnScroll(d));
        }
    }

    private void Keys(GameLoop loop, InputState input)
    {
        foreach (var key in input.KeysPressed)
        {
            switch (key)
            {
                case Key.Tab:
                    MoveFocus(loop, input.Shift ? -1 : 1);
                    FocusVisible = Focused is not null;
                    Reveal(Focused);
                    break;
                case Key.Enter when Focused is ISubmitHandler submit:
                    Call(loop, submit, static h => h.OnSubmit());
                    break;
                case Key.Left or Key.Right or Key.Up or Key.Down when Focused is IMoveHandler move:
                    FocusVisible = true;
                    var (x, y) = key switch
                    {
                        Key.Left => (-1, 0),
                        Key.Right => (1, 0),
                        Key.Up => (0, -1),
                        _ => (0, 1),
                    };
                    Call(loop, move, h => h.OnMove(x, y));
                    break;
            }
        }
    }

    private static void Call<T>(GameLoop loop, T handler, Action<T> call)
    {
        try
        {
            call(handler);
        }
        catch (Exception exception)
        {
            loop.ReportException(exception, $"{typeof(T).Name} of {handler!.GetType().Name}");
        }
    }

    /// Tab moves the focus to the next focusable element in hierarchy order (Shift+Tab back),
    /// wrapping at the ends. Only elements with some of their rectangle on screen count: a
    /// closed window shrunk to nothing or slid away has nothing to tab to.
    public void MoveFocus(GameLoop loop, int direction)
    {
        ArgumentNullException.ThrowIfNull(loop);
        var screen = new RectF(0, 0, loop.ScreenSize.X, loop.ScreenSize.Y);
        var candidates = loop.FindActive<IFocusable>().FindAll(f => f.CanFocus && OnScreen(f, screen));
        if (candidates.Count == 0)
            return;
        var index = Focused is null ? -1 : candidates.IndexOf(Focused);
        var next = index < 0
            ? (direction > 0 ? 0 : candidates.Count - 1)
            : (((index + direction) % candidates.Count) + candidates.Count) % candidates.Count;
        SetFocus(candidates[next]);
    }

    /// A control inside a scroll view counts when the view is on screen, wherever the control is
    /// scrolled: Tab brings it into the view (<see cref="Reveal"/>).
    private static bool OnScreen(IFocusable focusable, RectF screen)
    {
        if (focusable is not Component component)
            return true;
        var rect = component.Transform.WorldRect;
        if (rect.Width <= 0 || rect.Height <= 0)
            return false;
        var area = OuterScroll(component.SceneObject) is { } scroll ? scroll.ViewRect : rect;
        return area.Overlaps(screen);
    }

    /// The outermost live scroll view whose content holds <paramref name="node"/>, or null.
    private static ScrollRect? OuterScroll(SceneObject node)
    {
        ScrollRect? outer = null;
        for (var at = node.Parent; at is not null; at = at.Parent)
        {
            if (at.GetComponent<ScrollRect>() is { IsActiveAndEnabled: true } scroll && scroll.Holds(node))
                outer = scroll;
        }

        return outer;
    }

    /// Scrolls every scroll view around the focused control, innermost first, until the
    /// control is in view: a Tab to a row scrolled away shows the row it reached.
    public static void Reveal(IFocusable? focusable)
    {
        if (focusable is not Component component)
            return;
        for (var at = component.SceneObject.Parent; at is not null; at = at.Parent)
        {
            if (at.GetComponent<ScrollRect>() is not { IsActiveAndEnabled: true } scroll || !scroll.Holds(component.SceneObject))
                continue;
            // Read again at each level: the inner view's scroll moved the control.
            scroll.Reveal(focusable is IFocusBounds bounds ? bounds.FocusBounds : component.Transform.WorldRect);
        }
    }

    private void Fill(InputState input, Vector2 position, Vector2 delta, SceneObject? hit)
    {
        _data.Position = position;
        _data.Delta = delta;
        _data.Button = MouseButton.Left;
        _data.ScrollDelta = 0;
        _data.Target = hit;
        _data.Shift = input.Shift;
        _data.Control = input.Control;
        _data.PressPosition = _pressPosition;
    }

    private void Press(GameLoop loop, SceneObject? hit, Vector2 position)
    {
        _pressPosition = position;
        _data.PressPosition = position;
        _pressObject = FindHandler<IPointerDownHandler>(hit) ?? FindHandler<IPointerUpHandler>(hit);
        _clickObject = FindHandler<IPointerClickHandler>(hit);
        _dragObject = FindHandler<IDragHandler>(hit) ?? FindHandler<IBeginDragHandler>(hit);
        _dragging = false;

        // The focus goes to the nearest element that takes it, from the hit object up: a cell
        // that is no Tab stop of its own hands the focus to the grid around it.
        IFocusable? focus = null;
        for (var node = hit; node is not null && focus is null; node = node.Parent)
        {
            foreach (var component in node.ComponentList)
            {
                if (component is IFocusable { CanFocus: true } candidate && component._live)
                {
                    focus = candidate;
                    break;
                }
            }
        }

        FocusVisible = false;
        SetFocus(focus);
        Deliver<IPointerDownHandler>(loop, _pressObject, static (h, d) => h.OnPointerDown(d));
    }

    private void UpdateDrag(GameLoop loop, Vector2 position, Vector2 delta)
    {
        if (_dragObject is null)
            return;
        if (!_dragging)
        {
            if (Vector2.Distance(position, _pressPosition) < DragThreshold)
                return;
            _dragging = true;
            if (_clickObject != _dragObject)
                _clickObject = null;
            if (_pressObject is not null && _pressObject != _dragObject)
            {
                Deliver<IPointerUpHandler>(loop, _pressObject, static (h, d) => h.OnPointerUp(d));
                _pressObject = null;
            }

            Deliver<IBeginDragHandler>(loop, _dragObject, static (h, d) => h.OnBeginDrag(d));
        }

        if (delta != Vector2.Zero)
            Deliver<IDragHandler>(loop, _dragObject, static (h, d) => h.OnDrag(d));
    }

    private void Release(GameLoop loop, SceneObject? hit)
    {
        var press = _pressObject;
        var click = _clickObject;
        var drag = _dragging ? _dragObject : null;
        _pressObject = null;
        _clickObject = null;
        _dragObject = null;
        _dragging = false;

        Deliver<IPointerUpHandler>(loop, press, static (h, d) => h.OnPointerUp(d));
        if (click is not null && FindHandler<IPointerClickHandler>(hit) == click)
            Deliver<IPointerClickHandler>(loop, click, static (h, d) => h.OnPointerClick(d));
        Deliver<IEndDragHandler>(loop, drag, static (h, d) => h.OnEndDrag(d));
    }

    private void UpdateHover(GameLoop loop, SceneObject? hit)
    {
        if (hit == Hovered && (hit is null || hit.ActiveInHierarchy))
            return;
        Hovered = hit;
        var next = _nextHoverPath;
        next.Clear();
        for (var node = hit; node is not null; node = node.Parent)
            next.Add(node);

        // Leave from the deepest object up, enter from the outermost down, as a pointer crossing
        // nested rectangles would.
        for (var i = 0; i < _hoverPath.Count; i++)
        {
            if (!next.Contains(_hoverPath[i]))
                Deliver<IPointerExitHandler>(loop, _hoverPath[i], static (h, d) => h.OnPointerExit(d));
        }

        for (var i = next.Count - 1; i >= 0; i--)
        {
            if (!_hoverPath.Contains(next[i]))
                Deliver<IPointerEnterHandler>(loop, next[i], static (h, d) => h.OnPointerEnter(d));
        }

        _nextHoverPath = _hoverPath;
        _hoverPath = next;
    }

    /// Mirrors the draw walk: a subtree culled from drawing (its rectangle outside the current
    /// clip) cannot be hit either, which also keeps a long scrolled list cheap to test. Nothing
    /// under a clip that leaves the pointer out can be hit, so such a subtree is not entered.
    private static SceneObject? Hit(SceneObject node, Vector2 point, RectF clip)
    {
        if (!node.ActiveInHierarchy || !clip.Contains(point))
            return null;
        var rect = node.Transform.WorldRect;
        if (rect.Width > 0 && rect.Height > 0 && !rect.Overlaps(clip))
            return null;
        var components = node.ComponentList;
        var clips = false;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IClipper { ClipsChildren: true } && components[i]._live)
            {
                clips = true;
                break;
            }
        }

        if (clips)
        {
            if (!rect.Contains(point))
                return null;
            clip = clip.Intersect(rect);
        }

        var children = node.ChildList;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var found = Hit(children[i], point, clip);
            if (found is not null)
                return found;
        }

        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { RaycastTarget: true } graphic && graphic._live && rect.Contains(point) && clip.Contains(point))
                return node;
        }

        return null;
    }

    private static SceneObject? FindHandler<T>(SceneObject? from) where T : class
    {
        for (var node = from; node is not null; node = node.Parent)
        {
            var components = node.ComponentList;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T && components[i]._live)
                    return node;
            }
        }

        return null;
    }

    private void Deliver<T>(GameLoop loop, SceneObject? target, Action<T, PointerEventData> call) where T : class
    {
        if (target is null || target.IsDestroyed || !target.ActiveInHierarchy)
            return;
        var components = target.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not T handler || !components[i]._live)
                continue;
            try
            {
                call(handler, _data);
            }
            catch (Exception exception)
            {
                loop.ReportException(exception, $"{typeof(T).Name} of {components[i].GetType().Name} on '{target.Name}'");
            }
        }
    }
}
