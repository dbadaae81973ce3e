using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Pegs.Engine;

// Its public methods are kept for every component type, compiled ahead of time or not: the frame
// asks each type which of the frame steps it overrides.
/// <summary>
/// A behaviour attached to a node. Lifecycle: <see cref="Awake"/> the first time the node is active
/// in the hierarchy, <see cref="OnEnable"/>/<see cref="OnDisable"/> as it turns on and off,
/// <see cref="Start"/> before the first <see cref="Update"/>, <see cref="LateUpdate"/> after the
/// frame's routines, <see cref="OnDestroy"/> when the node goes.
/// </summary>
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)]
public abstract class Component
{
    private bool _enabled = true;

    public Node Node { get; internal set; } = null!;

    /// <summary>Creation order within the scene; per-frame steps run in this order.</summary>
    internal long Order { get; set; }
    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool EnabledCalled { get; set; }
    internal bool Destroyed { get; set; }

    public Scene Scene => Node.Scene;

    private static readonly Dictionary<Type, FrameSteps> FrameStepsByType = new();

    /// <summary>Which of Start, Update and LateUpdate this component's type overrides.</summary>
    [Flags]
    internal enum FrameSteps { None = 0, Start = 1, Update = 2, Late = 4 }

    /// <summary>
    /// The frame steps this component's type overrides. A component without any of them would only
    /// run empty steps, so the frame leaves it out; one without an Update (or a LateUpdate) is left
    /// out of that pass, since its step there is the empty one.
    /// </summary>
    internal FrameSteps FrameStepKinds
    {
        get
        {
            var type = GetType();
            lock (FrameStepsByType)
            {
                if (FrameStepsByType.TryGetValue(type, out var steps)) return steps;
                steps = (Overrides(type, nameof(Start)) ? FrameSteps.Start : 0)
                    | (Overrides(type, nameof(Update)) ? FrameSteps.Update : 0)
                    | (Overrides(type, nameof(LateUpdate)) ? FrameSteps.Late : 0);
                FrameStepsByType[type] = steps;
                return steps;
            }
        }
    }

    /// <summary>Whether this component's type overrides Start, Update or LateUpdate.</summary>
    internal bool HasFrameSteps => FrameStepKinds != FrameSteps.None;

    private static bool Overrides([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type type, string method) =>
        type.GetMethod(method, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance, Type.EmptyTypes)?.DeclaringType != typeof(Component);

    /// <summary>A disabled component gets no start, per-frame or after-update step.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // A component made before it is attached has no scene to tell yet.
            if (Node is { } node) node.Scene.Raise(node, Change.Enabled);
            if (!Awoken || !Node.ActiveInHierarchy) return;
            if (value) Scene.CallEnable(this);
            else Scene.CallDisable(this);
        }
    }

    /// <summary>
    /// Writes one of the fields that say how this component looks or lays out, and raises
    /// <paramref name="kind"/> on its node when the value is new. Writing the value a field already
    /// holds is no change: the game rewrites its texts and colours every frame.
    /// </summary>
    protected void Set<T>(ref T field, T value, Change kind)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        // A component made before it is attached has no scene to tell yet.
        if (Node is { } node) node.Scene.Raise(node, kind);
    }

    /// <summary>True when enabled and the node is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !Destroyed && Node.ActiveInHierarchy;

    public Transform Transform => Node.Transform;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Node.GetComponentInChildren<T>(includeInactive);

    /// <summary>Starts a timed routine owned by this component; its first step runs now, inside this call.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Scene.Routines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine != null) Scene.Routines.Stop(routine);
    }

    public void StopAllCoroutines() => Scene.Routines.StopAllOwnedBy(this);

    /// <summary>Scene time and frame time, for convenience.</summary>
    public double Time => Scene.Time;
    public float DeltaTime => Scene.DeltaTime;

    public override string ToString() => $"{GetType().Name} on {Node?.Name}";
}
