namespace Pegs.Engine;

/// <summary>
/// The kinds of change that can alter a frame or a remembered answer. Each is raised through
/// <see cref="Scene.Raise"/>, the one place a change is told; a cache names the kinds it depends
/// on (<see cref="ChangeWatch"/>) and holds only while none of them was raised since it was filled.
/// </summary>
[Flags]
public enum Change
{
    None = 0,
    /// <summary>A node was added, removed, reparented, destroyed or given another tag, or the scene was loaded or unloaded.</summary>
    Tree = 1 << 0,
    /// <summary>A node moved among its siblings, or a canvas took another order: the drawing order, and so the hit order, changed.</summary>
    SiblingOrder = 1 << 1,
    /// <summary>A node was switched on or off.</summary>
    Active = 1 << 2,
    /// <summary>A component joined a node, or destroyed ones left the scene.</summary>
    Components = 1 << 3,
    /// <summary>A component was enabled or disabled.</summary>
    Enabled = 1 << 4,
    /// <summary>A node's local position, rotation or scale took a new value, or it changed parent.</summary>
    Transform = 1 << 5,
    /// <summary>A UI element's size, anchor, offset or stretch changed.</summary>
    UiRect = 1 << 6,
    /// <summary>A node of a screen canvas moved: the canvas must be laid out again.</summary>
    UiPlacement = 1 << 7,
    /// <summary>The window's size changed.</summary>
    Screen = 1 << 8,
    /// <summary>What something of the world looks like: a world image, text or burst of sparks, a mesh, the light.</summary>
    Look = 1 << 9,
    /// <summary>What a UI element shows: its text, colour, fill or shape.</summary>
    UiLook = 1 << 10,
    /// <summary>A camera's view: field of view, clip planes or background.</summary>
    Camera = 1 << 11,
    /// <summary>A material's colour, emission or kind changed (a material belongs to no node: renderers share them).</summary>
    Material = 1 << 12,
}
