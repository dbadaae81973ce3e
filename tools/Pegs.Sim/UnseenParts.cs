using Pegs.Engine;
using Pegs.Services;
using Pegs.SceneSetup;

namespace Pegs.Sim;

/// <summary>
/// What a simulated player never looks at, left out of its frames. No mouse hovering over the
/// board: the bot moves rings through the game manager and presses buttons itself, so the pointer
/// test each frame finds nothing to do, and for the same reason the pegs' pointer targets need not
/// follow the stacks' shape. No placing of the value labels on the stacks, and no fitting of each
/// ring's own label to the ring's stretch and colour: they are read by a person's eye, never by
/// the game's rules. Nor the hiding of inner rims that the ring above covers, which only spares the
/// drawing, the sizing of each peg's shadow to its stack, nor the inking of texts on the floor in
/// the floor's contrast: a simulation draws nothing. The hover test and the stack labels were about
/// half of a simulated frame, the ring labels and outlines a further tenth of what was left, the
/// shadows and the ink a twentieth of what was left then; the fixed-games test shows that no
/// result changes without them.
/// </summary>
public sealed class UnseenParts
{
    private Scene? _scene;
    // Rings and pegs arrive with their labels and outlines switched on: looked for again whenever a
    // component joined the scene (or destroyed ones left it), about one frame in twenty-five. A part
    // missed would only cost its time, never change a result.
    private ChangeWatch _parts = new(Change.Components);
    private readonly List<Component> _found = new();

    /// <summary>Before the scene loads: a player without a mouse, as on a touch screen between touches.</summary>
    public static void NoHover(Platform platform) => platform.Input.IsMouse = false;

    /// <summary>After every frame: turns off the unseen parts of a scene loaded, or of rings and pegs added, since the last look.</summary>
    public void Look(Scene scene)
    {
        if (ReferenceEquals(scene, _scene) && _parts.IsCurrent(scene)) return;
        _scene = scene;
        // One walk down the active part of the tree for all six kinds. The scene's own search
        // answered the same, but asked every component of the scene whether it was of a type given
        // at run time and whether its node was on: that was a twentieth of a simulated frame.
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i]);
        // Switched off after the walk: a part switched off may change the tree below it.
        foreach (var part in _found) part.Enabled = false;
        _found.Clear();
        _parts.MarkCurrent(scene);
    }

    /// <summary>The parts on <paramref name="node"/> and below it, where they are on.</summary>
    private void Collect(Node node)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return;
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is StackLabels or StackOutline or UprightLabel or CoveredRims or StackShadow or FloorInk) _found.Add(components[i]);
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i]);
    }
}
