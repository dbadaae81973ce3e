namespace Pegs.Engine;

/// <summary>
/// A scene object: name, tag, place in the hierarchy, active flag, transform and components.
/// A node built outside a loaded scene (a template being made) is inactive in the hierarchy until
/// it is attached, so its components wait for their creation step.
/// </summary>
public sealed class Node
{
    private readonly List<Node> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private Node? _parent;
    private bool _isSceneRoot;
    private bool _isDestroyed;
    // ActiveInHierarchy is asked for thousands of times a frame (every component's steps, every
    // search by tag); it is remembered until the tree or a switch changes anywhere in the scene
    // (Change.Tree | Change.Active, whose latest serial the scene keeps apart for this one ask).
    private long _activeAt = -1;

    /// <summary>The scene's change serial at this node's last switch on or off.</summary>
    internal long SwitchedAt { get; set; }

    /// <summary>The scene's change serial at the last change of how one of this node's components looks.</summary>
    internal long LookedAt { get; set; }

    /// <summary>
    /// The serial of the latest change of these kinds that nodes keep (<see cref="Scene.KeptOnNodes"/>):
    /// a move or a switch of this node or of any node above it (both carry down), a change of how
    /// this node looks. The scene's serial only grows, so this takes a new value at every such change.
    /// </summary>
    public long LastRaised(Change flags)
    {
        long latest = (flags & (Change.Look | Change.UiLook | Change.Camera)) != 0 ? LookedAt : 0;
        bool moves = (flags & Change.Transform) != 0, switches = (flags & Change.Active) != 0;
        if (!moves && !switches) return latest;
        for (var n = this; n != null; n = n.Parent)
        {
            if (moves) latest = Math.Max(latest, n.Transform.MovedAt);
            if (switches) latest = Math.Max(latest, n.SwitchedAt);
        }
        return latest;
    }
    private bool _activeCached;

    internal Node(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    /// <summary>What a search by tag finds this node by; a new tag counts as a change of the tree, which such searches read.</summary>
    public string Tag
    {
        get => _tag;
        set
        {
            if (_tag == value) return;
            _tag = value;
            Scene.Raise(this, Change.Tree);
        }
    }

    private string _tag = "Untagged";
    public Scene Scene { get; }
    public Transform Transform { get; }
    public Node? Parent => _parent;
    public IReadOnlyList<Node> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The children as they are now, for a walk that may change them; dispose it when done.</summary>
    internal ListSnapshot<Node> SnapshotChildren() => new(_children);

    /// <summary>The components as they are now, for a walk that may change them; dispose it when done.</summary>
    internal ListSnapshot<Component> SnapshotComponents() => new(_components);

    /// <summary>Set once the node is attached to the scene's root list.</summary>
    internal bool IsSceneRoot
    {
        get => _isSceneRoot;
        set
        {
            _isSceneRoot = value;
            Scene.Raise(this, Change.Tree);
        }
    }

    public bool IsDestroyed
    {
        get => _isDestroyed;
        internal set
        {
            _isDestroyed = value;
            Scene.Raise(this, Change.Tree);
        }
    }
    internal bool DestroyPending { get; set; }

    public bool ActiveSelf => _activeSelf;

    // Whether a canvas is on this node or above it, remembered until the tree or a node's
    // components change: a move of such a node must lay the canvases out again, a move of a
    // ring must not.
    private ChangeWatch _canvasWatch = new(Change.Tree | Change.Components);
    private bool _inCanvas;

    /// <summary>True for a node of a screen canvas: the canvas's own node or one below it.</summary>
    internal bool InCanvas
    {
        get
        {
            if (_canvasWatch.IsCurrent(Scene)) return _inCanvas;
            _inCanvas = GetComponent<Canvas>() != null || (_parent != null && _parent.InCanvas);
            _canvasWatch.MarkCurrent(Scene);
            return _inCanvas;
        }
    }

    public bool ActiveInHierarchy
    {
        get
        {
            if (_activeAt == Scene.ActivitySerial) return _activeCached;
            bool active = _activeSelf && !_isDestroyed
                && (_parent == null ? _isSceneRoot && Scene.IsLoaded : _parent.ActiveInHierarchy);
            _activeCached = active;
            // With the caches off nothing is remembered: -1 never matches the scene's serial.
            _activeAt = Scene.CachesOff ? -1 : Scene.ActivitySerial;
            return active;
        }
    }

    /// <summary>Switches the node on or off; switching on runs pending creation steps inside this call.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = value;
        Scene.Raise(this, Change.Active);
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive) Scene.OnHierarchyActivityChanged(this, isActive);
    }

    /// <summary>Reparents the node. Keeps the world placement when <paramref name="worldPositionStays"/>.</summary>
    public void SetParent(Node? parent, bool worldPositionStays = false)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A node cannot be its own ancestor.");
        var worldPos = Transform.Position;
        var worldRot = Transform.Rotation;
        bool wasActive = ActiveInHierarchy;

        if (_parent != null) _parent._children.Remove(this);
        else if (IsSceneRoot) Scene.RemoveRoot(this);
        _parent = parent;
        if (parent != null) parent._children.Add(this);
        else Scene.AddRoot(this);
        Scene.Raise(this, Change.Tree | Change.Transform);

        if (worldPositionStays)
        {
            Transform.Position = worldPos;
            Transform.Rotation = worldRot;
        }
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive) Scene.OnHierarchyActivityChanged(this, isActive);
    }

    internal void AttachDetached(Node? parent)
    {
        _parent = parent;
        if (parent != null) parent._children.Add(this);
        Scene.Raise(this, Change.Tree | Change.Transform);
    }

    internal void DetachFromParent()
    {
        if (_parent != null) _parent._children.Remove(this);
        else if (IsSceneRoot) Scene.RemoveRoot(this);
        _parent = null;
        Scene.Raise(this, Change.Tree | Change.Transform);
    }

    public int SiblingIndex => _parent?._children.IndexOf(this) ?? Scene.RootIndex(this);

    /// <summary>Moves the node to the end of its siblings: drawn last, so on top.</summary>
    public void SetAsLastSibling()
    {
        if (_parent == null) return;
        if (_parent._children[^1] == this) return;
        _parent._children.Remove(this);
        _parent._children.Add(this);
        // Drawn last, so hit first: whatever keeps the drawing or the hit order must hear of it.
        Scene.Raise(this, Change.SiblingOrder);
    }

    /// <summary>Adds a component; its creation step runs now if the node is active in a loaded scene.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        component.Node = this;
        component.Order = Scene.NextComponentOrder();
        _components.Add(component);
        Scene.Register(component);
        if (ActiveInHierarchy) Scene.ActivateComponent(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsDetachedTemplate) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _children)
        {
            if (!includeInactive && !child._activeSelf) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectComponents(list, includeInactive);
        return list;
    }

    private void CollectComponents<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) list.Add(t);
        foreach (var child in _children) child.CollectComponents(list, includeInactive);
    }

    private bool IsDetachedTemplate
    {
        get
        {
            var n = this;
            while (n._parent != null) n = n._parent;
            return !n.IsSceneRoot;
        }
    }

    /// <summary>The first direct child with this name, or null.</summary>
    public Node? Find(string name)
    {
        foreach (var c in _children)
            if (c.Name == name) return c;
        return null;
    }

    /// <summary>Adds an empty child node.</summary>
    public Node CreateChild(string name)
    {
        var child = new Node(Scene, name);
        child._parent = this;
        _children.Add(child);
        Scene.Raise(child, Change.Tree);
        return child;
    }

    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    public override string ToString() => $"Node({Name})";
}
