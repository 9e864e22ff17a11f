using System.Diagnostics.CodeAnalysis;
using Baraholka.Engine.Rendering;

namespace Baraholka.Engine.Scene;

/// A node of the scene: a name, a parent, ordered children, an active flag, components, and always
/// a <see cref="RectTransform"/>. An object is active in the hierarchy only while it and all its
/// parents are active (and none of them is suspended by a builder).
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    internal readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private int _suspended;

    // The draw pass's bookkeeping for occlusion (GameLoop.Draw): this object's place in the
    // frame's draw order, the last place taken by its subtree, and which frame wrote them.
    internal int _drawOrder;
    internal int _drawEnd;
    internal long _drawStamp;
    internal RectF _drawRegion;

    internal SceneObject(GameLoop loop, string name)
    {
        Loop = loop;
        Name = name;
        Transform = new RectTransform();
        Transform._owner = this;
        _components.Add(Transform);
        _activeInHierarchy = true;
    }

    /// Creates an object under <paramref name="parent"/> (as its last child).
    public SceneObject(string name, SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        if (parent.IsDestroyed)
            throw new InvalidOperationException($"Cannot create '{name}' under destroyed '{parent.Name}'.");
        Loop = parent.Loop;
        Name = name;
        Transform = new RectTransform();
        Transform._owner = this;
        _components.Add(Transform);
        Parent = parent;
        parent._children.Add(this);
        Transform.MarkDirty();
        _activeInHierarchy = parent._activeInHierarchy;
        parent.Transform.OnChildrenChanged();
    }

    public GameLoop Loop { get; }

    public string Name { get; set; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => _children;

    public RectTransform Transform { get; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy;

    public bool IsDestroyed { get; private set; }

    /// Adds a component. <paramref name="init"/> runs before the component wakes: that is where a
    /// screen builder sets the fields the scene owns.
    public T AddComponent<T>(Action<T>? init = null) where T : Component, new()
    {
        var component = new T();
        init?.Invoke(component);
        return AddComponent(component);
    }

    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (IsDestroyed)
            throw new InvalidOperationException($"Cannot add {typeof(T).Name} to destroyed '{Name}'.");
        if (component._owner is not null)
            throw new InvalidOperationException($"{typeof(T).Name} is already attached to '{component._owner.Name}'.");
        component._owner = this;
        component._hooks = ComponentHooksCache.Of(component.GetType());
        _components.Add(component);
        if (_activeInHierarchy)
            Loop.ActivateComponent(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component._destroyed)
                return match;
        }

        return null;
    }

    /// The first component of type T on this object or below it, depth first.
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }

        return null;
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed)
            return;
        _activeSelf = active;
        Loop.RefreshActivation(this);
        Parent?.Transform.OnChildrenChanged();
    }

    /// Holds back waking and enabling while a builder fills this object; the returned scope, when
    /// disposed, lets the whole subtree wake at once in hierarchy order.
    public IDisposable SuspendActivation()
    {
        _suspended++;
        Loop.RefreshActivation(this);
        return new Resume(this);
    }

    public void SetParent(SceneObject newParent, int? siblingIndex = null)
    {
        ArgumentNullException.ThrowIfNull(newParent);
        if (Parent is null)
            throw new InvalidOperationException("The root cannot be moved.");
        for (var node = newParent; node is not null; node = node.Parent)
        {
            if (node == this)
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant.");
        }

        Parent._children.Remove(this);
        Parent.Transform.OnChildrenChanged();
        Parent = newParent;
        var index = Math.Clamp(siblingIndex ?? newParent._children.Count, 0, newParent._children.Count);
        newParent._children.Insert(index, this);
        newParent.Transform.OnChildrenChanged();
        Transform.MarkDirty();
        Loop.RefreshActivation(this);
    }

    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
            return;
        var siblings = Parent._children;
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
        Parent.Transform.OnChildrenChanged();
    }

    /// Removes the object and its children at once: OnDisable, then OnDestroy, on each component.
    public void Destroy() => Loop.Destroy(this);

    public override string ToString() => Parent is null ? Name : $"{Parent}/{Name}";

    internal bool ComputeActiveInHierarchy() =>
        _activeSelf && _suspended == 0 && !IsDestroyed && (Parent is null || Parent._activeInHierarchy);

    internal void SetActiveInHierarchyFlag(bool value) => _activeInHierarchy = value;

    internal List<SceneObject> ChildList => _children;

    internal List<Component> ComponentList => _components;

    internal void MarkDestroyed() => IsDestroyed = true;

    internal void DetachFromParent()
    {
        if (Parent is null)
            return;
        Parent._children.Remove(this);
        Parent.Transform.OnChildrenChanged();
    }

    private sealed class Resume(SceneObject target) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done)
                return;
            _done = true;
            target._suspended--;
            target.Loop.RefreshActivation(target);
        }
    }
}
