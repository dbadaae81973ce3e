/*
 * Carries the objects the boards share, and the boards themselves, from SampleScene.Build to the
 * steps that add game-flow content.
 */
using Pegs.Flow;
using Pegs.Engine;
using Pegs.Services;
using Pegs.UI;
using Pegs.Rules;

namespace Pegs.SceneSetup;

/// <summary>The scene-wide objects, for builders that add to them.</summary>
public sealed class SceneParts
{
    public required GameSystem gameSystem;
    public required UIMgr uiMgr;
    public required MonetizationMgr monetizationMgr;
    public required Camera camera;
    public required Node canvas;
    public required Node floor;
    public required Node line;
    public required Node floorLight;
    public required Node[] groundCircles;
    /// <summary>
    /// The floor is built wearing a clone of this, not this instance.
    /// </summary>
    public required Material floor1Material;
    /// <summary>
    /// In build order: regular, second regular, tutorial; their effect templates are filled in
    /// after this list is made.
    /// </summary>
    public required List<BoardParts> boards;
}
