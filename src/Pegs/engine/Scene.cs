using System.Runtime.CompilerServices;

namespace Pegs.Engine;

/// <summary>
/// One loaded scene: its node tree, its components in creation order, its timed routines and its
/// clock. <see cref="Tick"/> runs one frame: pointer events, start and per-frame steps, due routines,
/// after-update steps, then destruction.
/// </summary>
public sealed class Scene
{
    /// <summary>The longest frame the scene will simulate; a longer gap is cut to this.</summary>
    public const float MaxDeltaTime = 1f / 3f;

    private readonly List<Node> _roots = new();
    private readonly List<Component> _components = new();
    private readonly ComponentRegistry _registry = new();
    // The components whose type has a start, per-frame or after-update step of its own, in creation
    // order: the frame walks only these (most components, meshes, texts and images, have none).
    private readonly List<Component> _stepping = new();
    // One cache serves every pass: the activity versions only grow, so a pass finds the list as
    // the last gathering left it unless something switched since.
    private readonly ActiveSteppers _active = new();
    private readonly List<(Node node, double dueTime)> _pendingDestroy = new();
    private long _componentOrder;
    private bool _componentsDirty;

    public Scene(string name)
    {
        Name = name;
        Routines = new RoutineRunner(this);
        EventSystem = new EventSystem(this);
    }

    public string Name { get; }
    public bool IsLoaded
    {
        get => _isLoaded;
        private set
        {
            _isLoaded = value;
            Raise(null, Change.Tree);
        }
    }

    private bool _isLoaded;

    /// <summary>
    /// Every cache works its answer out afresh each time it is asked (the --no-caches switch, and
    /// the test that plays the same games with caches on and off and requires the same frames).
    /// </summary>
    public bool CachesOff { get; init; }

    /// <summary>The host that loaded the scene (null for a scene built on its own, as engine tests do): the game reaches its services through it.</summary>
    public EngineHost? Host { get; init; }

    // The count of changes raised so far, and for each kind of change the count at its latest.
    private long _changeSerial;
    private readonly long[] _raisedAt = new long[ChangeKinds];
    private const int ChangeKinds = 13;
    private (int width, int height) _screenSeen = (-1, -1);

    /// <summary>The serial of the latest <see cref="Change.Tree"/> or <see cref="Change.Active"/>.</summary>
    internal long ActivitySerial { get; private set; }

    /// <summary>The count of changes raised in this scene; grows with every <see cref="Raise"/>.</summary>
    public long ChangeSerial => _changeSerial;

    /// <summary>
    /// The one way a change is told: raises <paramref name="flags"/> for the scene, and on
    /// <paramref name="node"/> (a move is kept on the node, where a watch of a few nodes reads it;
    /// a move of a node of a screen canvas also counts as <see cref="Change.UiPlacement"/>).
    /// </summary>
    public void Raise(Node? node, Change flags)
    {
        long serial = ++_changeSerial;
        if (node != null && (flags & Change.Transform) != 0)
        {
            node.Transform.MovedAt = serial;
            // Only the canvases' own nodes are laid out; what moves in the world leaves them be.
            if (node.InCanvas) flags |= Change.UiPlacement;
        }
        if (node != null && (flags & Change.Active) != 0) node.SwitchedAt = serial;
        if (node != null && (flags & (Change.Look | Change.UiLook | Change.Camera)) != 0) node.LookedAt = serial;
        for (int bits = (int)flags; bits != 0; bits &= bits - 1)
            _raisedAt[System.Numerics.BitOperations.TrailingZeroCount(bits)] = serial;
        if ((flags & (Change.Tree | Change.Active)) != 0) ActivitySerial = serial;
    }

    /// <summary>
    /// The kinds of change a node keeps the serial of, so that a watch over a few nodes is not
    /// woken by the same kind of change elsewhere: moves and switches (read up the node's chain, since
    /// they carry down to the nodes below) and looks (the node's own).
    /// </summary>
    public const Change KeptOnNodes = Change.Transform | Change.Active | Change.Look | Change.UiLook | Change.Camera;

    /// <summary>The serial of the latest change of any of these kinds (0 when none was ever raised).</summary>
    public long LastRaised(Change flags)
    {
        if ((flags & Change.Screen) != 0) NoteScreen();
        long latest = 0;
        for (int bits = (int)flags; bits != 0; bits &= bits - 1)
            latest = Math.Max(latest, _raisedAt[System.Numerics.BitOperations.TrailingZeroCount(bits)]);
        return latest;
    }

    // The host sets the window's size from outside the scene, between frames: the change is
    // raised the first time anyone asks about it after it happened.
    internal void NoteScreen()
    {
        if (!EngineHost.IsInstalled) return;
        var screen = EngineHost.Current.Screen;
        var size = (screen.Width, screen.Height);
        if (size == _screenSeen) return;
        _screenSeen = size;
        Raise(null, Change.Screen);
    }

    /// <summary>Scene time in seconds since load; advanced once per frame.</summary>
    public double Time { get; private set; }

    /// <summary>Duration of the current frame in seconds (after the cap).</summary>
    public float DeltaTime { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>True while <see cref="Tick"/> runs.</summary>
    public bool InFrame { get; private set; }

    public RoutineRunner Routines { get; }
    public EventSystem EventSystem { get; }
    public IReadOnlyList<Node> Roots => _roots;

    /// <summary>The active camera tagged "MainCamera".</summary>
    public Camera? MainCamera => FindWithTag("MainCamera")?.GetComponent<Camera>();

    /// <summary>Makes a new node at the top of the hierarchy.</summary>
    public Node CreateNode(string name, Node? parent = null)
    {
        if (parent != null) return parent.CreateChild(name);
        var node = new Node(this, name);
        AddRoot(node);
        return node;
    }

    /// <summary>Makes a node that belongs to no hierarchy yet, for templates to build on.</summary>
    internal Node CreateDetached(string name) => new(this, name);

    internal void AddRoot(Node node)
    {
        node.IsSceneRoot = true;
        _roots.Add(node);
    }

    internal void RemoveRoot(Node node)
    {
        node.IsSceneRoot = false;
        _roots.Remove(node);
    }

    internal int RootIndex(Node node) => _roots.IndexOf(node);

    internal long NextComponentOrder() => ++_componentOrder;

    internal void Register(Component c)
    {
        Raise(c.Node, Change.Components);
        _components.Add(c);
        _registry.Add(c);
        if (c.HasFrameSteps) _stepping.Add(c);
    }

    /// <summary>First active node with the tag, searching in hierarchy order.</summary>
    public Node? FindWithTag(string tag)
    {
        if (!_foundByTagWatch.IsCurrent(this))
        {
            _foundByTag.Clear();
            _foundByTagWatch.MarkCurrent(this);
        }
        for (int i = 0; i < _foundByTag.Count; i++)
            if (string.Equals(_foundByTag[i].tag, tag)) return _foundByTag[i].node;
        Node? node = null;
        foreach (var root in _roots)
        {
            node = FindWithTag(root, tag);
            if (node != null) break;
        }
        _foundByTag.Add((tag, node));
        return node;
    }

    // A dozen components ask for the camera every frame, and the built-in player for the game
    // system, and each ask searched the tree: what a tag finds is kept until the tree (tags
    // included), a switch or the order of siblings (the first in hierarchy order wins) changes.
    private ChangeWatch _foundByTagWatch = new(Change.Tree | Change.Active | Change.SiblingOrder);
    private readonly List<(string tag, Node? node)> _foundByTag = new();

    private static Node? FindWithTag(Node node, string tag)
    {
        if (!node.ActiveInHierarchy) return null;
        if (node.Tag == tag) return node;
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindWithTag(children[i], tag);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every component of type T on active nodes, in creation order.</summary>
    public List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        FindAll(list);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with every active component of type T.</summary>
    public void FindAll<T>(List<T> into) where T : class
    {
        if (!CachesOff)
        {
            _registry.FindActive(this, _components, into);
            return;
        }
        into.Clear();
        // With the caches off every ask walks the whole scene, as the registry's answer must match.
        // For a sealed type a comparison of types answers; a cast test in code shared by every T is
        // a helper call per component, which in the program compiled ahead of time is dear.
        var type = typeof(T);
        bool exact = type.IsSealed;
        foreach (var c in _components)
        {
            if (exact ? c.GetType() != type : c is not T) continue;
            if (!c.Destroyed && c.Node.ActiveInHierarchy) into.Add(Unsafe.As<T>(c));
        }
    }

    /// <summary>Marks the scene loaded and runs the creation steps of everything active.</summary>
    internal void Load()
    {
        if (IsLoaded) return;
        IsLoaded = true;
        foreach (var root in _roots.ToArray())
            if (root.ActiveInHierarchy) ActivateTree(root);
    }

    internal void OnHierarchyActivityChanged(Node node, bool active)
    {
        if (active) ActivateTree(node);
        else DeactivateTree(node);
    }

    private void ActivateTree(Node node)
    {
        // Components can change the tree while they wake; walk a snapshot and re-check activity.
        using (var components = node.SnapshotComponents())
            for (int i = 0; i < components.Count; i++)
            {
                if (!node.ActiveInHierarchy) return;
                ActivateComponent(components[i]);
            }
        using var children = node.SnapshotChildren();
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveInHierarchy) ActivateTree(children[i]);
    }

    internal void ActivateComponent(Component c)
    {
        if (c.Destroyed) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            c.Awake();
        }
        if (c.Enabled && !c.EnabledCalled && c.Node.ActiveInHierarchy) CallEnable(c);
    }

    private void DeactivateTree(Node node)
    {
        using (var components = node.SnapshotComponents())
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                Routines.StopAllOwnedBy(c);
                if (c.EnabledCalled) CallDisable(c);
            }
        using var children = node.SnapshotChildren();
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf) DeactivateTree(children[i]);
    }

    internal void CallEnable(Component c)
    {
        c.EnabledCalled = true;
        c.OnEnable();
    }

    internal void CallDisable(Component c)
    {
        c.EnabledCalled = false;
        c.OnDisable();
    }

    /// <summary>Makes an instance of a template under <paramref name="parent"/> (or at the top).</summary>
    public T Instantiate<T>(Template<T> template, Node? parent = null) where T : Component
    {
        var root = CreateDetached(template.Name);
        var result = template.Build(this, root);
        // An inactive template root stays inactive: its creation steps wait for activation.
        if (parent != null) root.AttachDetached(parent);
        else AddRoot(root);
        if (root.ActiveInHierarchy) ActivateTree(root);
        return result;
    }

    /// <summary>Destroys the node at the end of this frame, or after <paramref name="delaySeconds"/>.</summary>
    public void Destroy(Node node, float delaySeconds = 0f)
    {
        if (node.IsDestroyed) return;
        node.DestroyPending = true;
        _pendingDestroy.Add((node, Time + delaySeconds));
    }

    /// <summary>Destroys the node and its subtree now.</summary>
    public void DestroyImmediate(Node node)
    {
        if (node.IsDestroyed) return;
        bool wasActive = node.ActiveInHierarchy;
        if (wasActive) DeactivateTree(node);
        node.DetachFromParent();
        MarkDestroyed(node);
    }

    private void MarkDestroyed(Node node)
    {
        node.IsDestroyed = true;
        using (var components = node.SnapshotComponents())
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                Routines.StopAllOwnedBy(c);
                if (c.Destroyed) continue;
                c.Destroyed = true;
                _componentsDirty = true;
                if (c.Awoken) c.OnDestroy();
            }
        using var children = node.SnapshotChildren();
        for (int i = 0; i < children.Count; i++) MarkDestroyed(children[i]);
    }

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> (capped at a third of a second).</summary>
    public void Tick(float deltaSeconds)
    {
        if (!IsLoaded) Load();
        // The host set the window's size before this frame: raised now, once, if it changed.
        NoteScreen();
        InFrame = true;
        try
        {
            DeltaTime = Math.Clamp(deltaSeconds, 0f, MaxDeltaTime);
            Time += DeltaTime;
            FrameCount++;

            EventSystem.Process();

            int count = _stepping.Count;
            RunSteps(count, Pass.Start);
            RunSteps(count, Pass.Update);

            Routines.RunDue();

            RunSteps(_stepping.Count, Pass.Late);

            RunDestruction();
            if (_componentsDirty)
            {
                _components.RemoveAll(c => c.Destroyed);
                _registry.DropDestroyed();
                _stepping.RemoveAll(c => c.Destroyed);
                Raise(null, Change.Components);
                _componentsDirty = false;
            }

            // Last, so that whatever draws this frame reads the UI where this frame put it.
            EventSystem.LayoutCanvasesIfStale();
        }
        finally
        {
            InFrame = false;
        }
    }

    /// <summary>What can switch a component with frame steps on or off.</summary>
    internal const Change Activity = Change.Tree | Change.Active | Change.Components | Change.Enabled;

    private enum Pass { Start, Update, Late }

    /// <summary>
    /// The start steps (of those not started yet), per-frame or after-update steps of the first
    /// <paramref name="count"/> components with frame steps, in creation order, each asked at its
    /// turn whether it is active and enabled. Only those active when the pass began are visited,
    /// until something switches during the pass; from there on every remaining one is asked,
    /// exactly as a full scan would. A board holds many components that are switched off, and a
    /// frame should not pay for asking each of them whether it has started.
    /// </summary>
    private void RunSteps(int count, Pass pass)
    {
        long version = LastRaised(Activity);
        long serial = _changeSerial;
        // A component's step in a pass its type has no method for is the empty one, and raises nothing.
        var positions = pass switch
        {
            Pass.Update => _active.UpdatingFor(this, _stepping),
            Pass.Late => _active.LateFor(this, _stepping),
            _ => _active.StartingFor(this, _stepping),
        };
        if (positions.Count == 0) return;
        for (int j = 0; j < positions.Count; j++)
        {
            int i = positions[j];
            if (i >= count) return;
            Step(_stepping[i], pass);
            // Most steps raise nothing at all; only a step that did is asked what it raised.
            if (_changeSerial != serial && LastRaised(Activity) != version)
            {
                for (i++; i < count; i++) Step(_stepping[i], pass);
                return;
            }
        }
        if (pass == Pass.Start) _active.DropStarted(_stepping);
    }

    private static void Step(Component c, Pass pass)
    {
        if (pass == Pass.Start)
        {
            if (c.Started || !c.Awoken || !c.IsActiveAndEnabled) return;
            c.Started = true;
            c.Start();
            return;
        }
        if (!c.Started || !c.IsActiveAndEnabled) return;
        if (pass == Pass.Late) c.LateUpdate();
        else c.Update();
    }

    private void RunDestruction()
    {
        if (_pendingDestroy.Count == 0) return;
        for (int i = 0; i < _pendingDestroy.Count; i++)
        {
            var (node, due) = _pendingDestroy[i];
            if (node.IsDestroyed) { _pendingDestroy.RemoveAt(i--); continue; }
            if (due > Time + RoutineRunner.TimeEpsilon) continue;
            _pendingDestroy.RemoveAt(i--);
            DestroyImmediate(node);
        }
    }

    /// <summary>Tears the scene down: every node destroyed, every routine stopped.</summary>
    internal void Unload()
    {
        foreach (var root in _roots.ToArray()) DestroyImmediate(root);
        Routines.StopAll();
        IsLoaded = false;
    }
}
