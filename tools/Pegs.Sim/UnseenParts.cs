using Pegs.Engine;
using Pegs.Services;
using Pegs.Flow;
using Pegs.SceneSetup;

namespace Pegs.Sim;

/// <summary>
/// What a simulated player never looks at, left out of its frames: no mouse hovering over the
/// board (the bot moves rings through the game manager and presses buttons itself, so the pointer
/// test each frame finds nothing to do), and no placing of the value labels on the stacks (they
/// are read by a person's eye, never by the game's rules). Together they were about half of a
/// simulated frame; the fixed-games test shows that no result changes without them.
/// </summary>
public sealed class UnseenParts
{
    private Scene? _scene;
    private int _pegs = -1;

    /// <summary>Before the scene loads: a player without a mouse, as on a touch screen between touches.</summary>
    public static void NoHover(Platform platform) => platform.Input.IsMouse = false;

    /// <summary>
    /// After every frame: turns off the labels of a scene loaded, or a peg added, since the last
    /// look (the row grows with the levels, each new peg with labels of its own).
    /// </summary>
    public void Look(Scene scene, GameMgr? game)
    {
        int pegs = game?.pivotsMgr.Pivots.Count ?? 0;
        if (ReferenceEquals(scene, _scene) && pegs == _pegs) return;
        _scene = scene;
        _pegs = pegs;
        foreach (var labels in scene.FindAll<StackLabels>()) labels.Enabled = false;
    }
}
