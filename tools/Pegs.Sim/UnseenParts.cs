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
    // Rings and pegs arrive with their labels, outlines and shadows switched on: looked for again
    // whenever a component joined the scene (or destroyed ones left it), about one frame in
    // twenty-five. A part missed would only cost its time, never change a result.
    private ChangeWatch _parts = new(Change.Components);
    private readonly List<Component> _found = new();
    // One list to ask into for each kind, kept between looks.
    private readonly List<StackLabels> _stackLabels = new();
    private readonly List<StackOutline> _outlines = new();
    private readonly List<UprightLabel> _ringLabels = new();
    private readonly List<CoveredRims> _rims = new();
    private readonly List<StackShadow> _shadows = new();
    private readonly List<FloorInk> _inks = new();

    /// <summary>Before the scene loads: a player without a mouse, as on a touch screen between touches.</summary>
    public static void NoHover(Platform platform) => platform.Input.IsMouse = false;

    /// <summary>After every frame: turns off the unseen parts of a scene loaded, or of rings and pegs added, since the last look.</summary>
    public void Look(Scene scene)
    {
        if (ReferenceEquals(scene, _scene) && _parts.IsCurrent(scene)) return;
        _scene = scene;
        // The scene keeps a list of its components of each type, so six asks read six short lists;
        // a walk down the whole tree for them was a fifteenth of a simulated frame.
        Collect(scene, _stackLabels);
        Collect(scene, _outlines);
        Collect(scene, _ringLabels);
        Collect(scene, _rims);
        Collect(scene, _shadows);
        Collect(scene, _inks);
        // Switched off after every ask: a part switched off may change the tree.
        foreach (var part in _found) part.Enabled = false;
        _found.Clear();
        _parts.MarkCurrent(scene);
    }

    /// <summary>The parts of <paramref name="parts"/>' kind on active nodes that are still on.</summary>
    private void Collect<T>(Scene scene, List<T> parts) where T : Component
    {
        scene.FindAll(parts);
        for (int i = 0; i < parts.Count; i++)
            if (parts[i].Enabled) _found.Add(parts[i]);
        parts.Clear();
    }
}
