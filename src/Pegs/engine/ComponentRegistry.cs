using System.Runtime.CompilerServices;

namespace Pegs.Engine;

/// <summary>
/// The scene's components sorted by the types they are searched by: for each type ever asked for
/// (a class, a base class or an interface), the components of that type, in creation order. A
/// component joins every list its type belongs to when it is added, and leaves when the scene
/// drops what was destroyed; the list of those on active nodes is kept apart and gathered again
/// only after the tree, a switch or the components changed.
///
/// The renderer asks for meshes, texts, images, shadows, lights and canvases every frame, drawn or
/// kept, and the layout asks for the canvases whenever it runs: a walk over every component of the
/// scene for each ask was most of an idle window's processor time.
/// </summary>
internal sealed class ComponentRegistry
{
    // What can change which of a type's components are on active nodes: a node switched, added,
    // moved in the tree or destroyed (and the scene loaded), or a component added or dropped.
    internal const Change ActiveMembersDependOn = Change.Tree | Change.Active | Change.Components;

    private readonly Dictionary<Type, Members> _byType = new();
    // For each concrete component type seen, the lists it belongs to (worked out once a type; made
    // again when a new type is asked for, since the new list may take components of known types).
    private readonly Dictionary<Type, Members[]> _listsOf = new();

    /// <summary>Every component of one type searched by, and those of them on active nodes.</summary>
    private sealed class Members(Type type)
    {
        public readonly Type Type = type;
        public readonly List<Component> All = new();
        public readonly List<Component> Active = new();
        public ChangeWatch ActiveWatch = new(ActiveMembersDependOn);
    }

    /// <summary>A new component: it joins the list of every type it is searched by.</summary>
    public void Add(Component c)
    {
        if (_byType.Count == 0) return;
        foreach (var members in ListsOf(c.GetType())) members.All.Add(c);
    }

    /// <summary>Drops the destroyed components (the scene does so once a frame, after destruction).</summary>
    public void DropDestroyed()
    {
        foreach (var members in _byType.Values) members.All.RemoveAll(c => c.Destroyed);
    }

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with every component of type T on an active
    /// node, in creation order; <paramref name="scene"/>'s components seed the list the first time
    /// T is asked for.
    /// </summary>
    public void FindActive<T>(Scene scene, IReadOnlyList<Component> sceneComponents, List<T> into) where T : class
    {
        into.Clear();
        var members = MembersOf(typeof(T), sceneComponents);
        if (!members.ActiveWatch.IsCurrent(scene))
        {
            members.Active.Clear();
            foreach (var c in members.All)
                if (!c.Destroyed && c.Node.ActiveInHierarchy) members.Active.Add(c);
            members.ActiveWatch.MarkCurrent(scene);
        }
        var active = members.Active;
        if (into.Capacity < active.Count) into.Capacity = active.Count;
        for (int i = 0; i < active.Count; i++) into.Add(Unsafe.As<T>(active[i]));
    }

    private Members MembersOf(Type type, IReadOnlyList<Component> sceneComponents)
    {
        if (_byType.TryGetValue(type, out var members)) return members;
        members = new Members(type);
        foreach (var c in sceneComponents)
            if (!c.Destroyed && type.IsInstanceOfType(c)) members.All.Add(c);
        _byType.Add(type, members);
        _listsOf.Clear();
        return members;
    }

    private Members[] ListsOf(Type componentType)
    {
        if (_listsOf.TryGetValue(componentType, out var lists)) return lists;
        lists = _byType.Values.Where(m => m.Type.IsAssignableFrom(componentType)).ToArray();
        _listsOf.Add(componentType, lists);
        return lists;
    }
}
