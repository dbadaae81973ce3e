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
/// drawing, and a simulation draws nothing. The hover test and the stack labels were about half of a simulated frame, the
/// ring labels and outlines a further tenth of what was left; the fixed-games test shows that no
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
        // One pass over the scene's components for all four kinds.
        scene.FindAll(_found);
        foreach (var part in _found)
        {
            if (part is StackLabels or StackOutline or UprightLabel or CoveredRims) part.Enabled = false;
        }
        _found.Clear();
        _parts.MarkCurrent(scene);
    }
}
