using System.Numerics;
using Pegs.Core;
using Pegs.Flow;
using Pegs.Engine;
using Pegs.Services;
using Pegs.Queue;
using Pegs.UI;

namespace Pegs.SceneSetup;

/// <summary>
/// One game manager with its own complete board: peg row, ring queue, discard peg, level manager
/// and touch listener. Every board shares one frame with the world (all nodes at the origin,
/// unrotated), so ring, peg and ground positions mean the same everywhere.
/// </summary>
public static class BoardBuilder
{
    /// <summary>The discard peg stands to the right of the queue, within reach of the thumb.</summary>
    public static readonly Vector3 DiscardPosition = new(7.5f, 0f, -18f);

    // The guide under a lifted ring is a thin column; the queue scales its root to the ring's width.
    private static readonly Vector3 GuideMeshScale = new(0.22f, 1f, 0.22f);

    private static readonly Vector2 StartPlaceSize = new(6f, 6f);
    private const float StartPlaceLift = 0.02f;

    // Replace-rings button, bottom left of the screen (the discard peg's button is on the right).
    private static readonly Vector2 ReplaceButtonSize = new(230f, 230f);
    private static readonly Vector2 ReplaceButtonAnchor = new(0f, 0f);
    private static readonly Vector2 ReplaceButtonOffset = new(190f, 330f);
    private static readonly Vector4 ReplaceButtonColor = UiPalette.Accent;
    private const string ReplaceButtonText = "New\nrings";
    private const float ReplaceButtonFontSize = 58f;

    public static BoardParts Build(Scene scene, string name, bool isTutorial, Node canvas, UIMgr uiMgr, HelperImage helperImage, Node fingerImage)
    {
        var root = scene.CreateNode(name);
        var gameMgr = root.AddComponent<GameMgr>();
        gameMgr.isTutorial = isTutorial;

        var rowNode = root.CreateChild("PivotsMgr");
        rowNode.SetActive(false); // the game manager switches it on at its creation
        var row = rowNode.AddComponent<PivotsMgr>();
        row.isTutorial = isTutorial;

        var queueNode = root.CreateChild("TorusLine");
        var queue = queueNode.AddComponent<TorusLine>();
        queue.isTutorial = isTutorial;

        var discardNode = root.CreateChild("DiscardPivot");
        discardNode.Transform.LocalPosition = DiscardPosition;
        var discard = discardNode.AddComponent<DiscardPivot>();

        var levelMgr = root.CreateChild("LevelMgr").AddComponent<LevelMgr>();
        var touch = root.CreateChild("TouchListener").AddComponent<TouchListener>();
        touch.uiMgr = uiMgr;
        touch.gameMgr = gameMgr;
        touch.fingerImage = fingerImage;
        touch.refusedDrop = touch.Node.AddComponent<RefusedDrop>();
        touch.refusedDrop.torusLine = queue;
        BuildStartPlace(touch);

        var board = new BoardParts
        {
            gameMgr = gameMgr,
            pivotsMgr = row,
            torusLine = queue,
            discardPivot = discard,
            levelMgr = levelMgr,
            touchListener = touch,
            isTutorial = isTutorial,
        };

        var segment = PegTemplates.Segment();
        row.pivotBase = PegTemplates.Peg(board, segment);
        PegTemplates.Wire(discard, discardNode, board, segment);

        // The ghost ring lives in the queue's frame, like every ring; it starts hidden.
        var ghost = scene.Instantiate(RingTemplates.Ghost(), queueNode);
        ghost.Node.SetActive(false);
        row.projectedTorus = ghost;

        queue.baseTorus = RingTemplates.Plain();
        queue.baseRainbowTorus = RingTemplates.Rainbow();
        queue.baseBombTorus = RingTemplates.Bomb();
        queue.projectedTorus = ghost;
        queue.projection = BuildGuide(queueNode);
        touch.refusedDrop.guide = queue.projection.GetComponentInChildren<MeshRenderer>(includeInactive: true);
        touch.refusedDrop.refusedGuideColor = Looks.RefusedGuideColor;
        queue.levelMgr = levelMgr;
        queue.pivotsMgr = row;
        queue.helperImage = helperImage;
        if (isTutorial) queue.helperText = UiBuilder.TutorialLine(uiMgr.gameMenu);
        queue.startsAnimBase = StarBurstTemplate();
        // On the game screen's panel: the offer belongs to a game in play, not to the start or finish screens.
        queue.replaceRingsButton = BuildReplaceButton(uiMgr.gameMenu, name, queue);

        gameMgr.pivotsMgr = row;
        gameMgr.torusLine = queue;
        gameMgr.discardPivot = discard;
        gameMgr.levelMgr = levelMgr;
        return board;
    }

    /// <summary>
    /// The start area is a disc on the ground under the active ring, a little wider than the ring's
    /// circle: it follows the ring on screen whatever the camera, and stays clear of the discard peg's target.
    /// </summary>
    private static void BuildStartPlace(TouchListener touch)
    {
        var image = Looks.GroundImage(touch.Node, "StartTouchPlace", TorusLine.ActiveSlot with { Y = StartPlaceLift }, StartPlaceSize,
            Looks.Invisible, UIShape.Circle, raycastTarget: true);
        image.Node.AddComponent<StartTouchPlace>().touchListener = touch;
        touch.startTouchPlace = image;
    }

    private static Node BuildGuide(Node queueNode)
    {
        var guide = queueNode.CreateChild("projection");
        var mesh = Looks.Child(guide, "mesh", Vector3.Zero, GuideMeshScale);
        Looks.Mesh(mesh, MeshShape.Cylinder, Looks.GuideColor, transparent: true).material.unlit = true;
        guide.SetActive(false);
        return guide;
    }

    private static ReplaceRingsButton BuildReplaceButton(Node gameMenu, string boardName, TorusLine queue)
    {
        var node = UiFactory.Button(gameMenu, "ReplaceRingsButton_" + boardName, ReplaceButtonAnchor, ReplaceButtonOffset, ReplaceButtonSize,
            ReplaceButtonColor, ReplaceButtonText, ReplaceButtonFontSize, UiPalette.InkOnDark, UIShape.Circle);
        var button = node.AddComponent<ReplaceRingsButton>();
        button.torusLine = queue;
        node.SetActive(false);
        return button;
    }

    private const int SparkCount = 16;
    private const float SparkSize = 0.3f;
    private const float SparkSpeed = 5f;
    private const float SparkLifetime = 0.6f;

    private static Template<Component> StarBurstTemplate() => new("StarsAnim", (scene, root) =>
    {
        var burst = root.AddComponent<ParticleBurst>();
        burst.count = SparkCount;
        burst.size = SparkSize;
        burst.speed = SparkSpeed;
        burst.lifetime = SparkLifetime;
        burst.color = Looks.StarColor;
        var star = root.AddComponent<StarBurst>();
        star.burst = burst;
        return star;
    });
}
