using Pegs.Core;
using Pegs.Flow;
using Pegs.Engine;
using Pegs.Services;
using Pegs.Queue;
using Pegs.UI;

namespace Pegs.SceneSetup;

/// <summary>
/// One game manager's board objects as the scene builder made them, so the builders of other
/// objects (effects, score texts, the discard peg's extras) can wire into them before the scene loads.
/// The peg template reads the effect templates from here when a peg is made.
/// </summary>
public sealed class BoardParts
{
    public required GameMgr gameMgr;
    public required PivotsMgr pivotsMgr;
    public required TorusLine torusLine;
    public required DiscardPivot discardPivot;
    public required LevelMgr levelMgr;
    public required TouchListener touchListener;
    public required bool isTutorial;

    // Effect templates and the finish burst, handed to every peg this board makes.
    public FinishAnimationMgr? finishAnimationMgr;
    public Template<SplashAnimation>? splashAnimationBase;
    public Template<WaterdropsAnim>? mergeAnimBase;
    public Template<Component>? anim2048Base;
    public Template<Component>? animBombBase;
}
