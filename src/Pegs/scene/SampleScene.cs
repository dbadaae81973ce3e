using System.Numerics;
using Pegs.Flow;
using Pegs.Engine;
using Pegs.Services;
using Pegs.Storage;
using Pegs.Controls;
using Pegs.Core;
using Pegs.Rules;

namespace Pegs.SceneSetup;


/// <summary>
/// "SampleScene": the game system, camera, light, floor, menus and the three game managers (the
/// regular one, a second regular one that is never chosen, and the tutorial's), each with its own board.
/// </summary>
public static class SampleScene
{
    public const string Name = "SampleScene";
    public const string MainCameraTag = "MainCamera";

    private static readonly Vector3 FloorScale = new(400f, 1f, 400f);
    private static readonly Vector3 LightRotation = new(80f, -30f, 0f);
    private static readonly Vector4 SkyColor = new(0.78f, 0.88f, 0.98f, 1f);
    private static readonly Vector4 FarTint = new(0.86f, 0.91f, 0.98f, 1f);
    private const float FarReach = 0.45f;
    private static readonly Vector4 NearTint = new(0.9f, 0.91f, 0.94f, 1f);
    private const float NearReach = 0.3f;

    // The line across the floor between the queue and the board, and the circles under the queue's slots.
    private static readonly Vector3 LinePosition = new(0f, 0.005f, -14.5f);
    private static readonly Vector2 LineSize = new(60f, 0.25f);
    private static readonly Vector2 CircleSize = new(5.2f, 5.2f);
    private const float CircleLift = 0.004f;
    private const float RimLift = 0.002f;
    private const float RimWidth = 0.28f;

    public static void Register(SceneManager scenes) => scenes.Register(Name, Build);

    public static void Build(Scene scene)
    {
        var systemNode = scene.CreateNode("GameSystem");
        systemNode.Tag = GameSystem.Tag;
        var gameSystem = systemNode.AddComponent<GameSystem>();
        var monetizationNode = scene.CreateNode("MonetizationMgr");
        monetizationNode.Tag = MonetizationMgr.Tag;
        var monetization = monetizationNode.AddComponent<MonetizationMgr>();

        var cameraNode = scene.CreateNode("Main Camera");
        cameraNode.Tag = MainCameraTag;
        var camera = cameraNode.AddComponent<Camera>();
        camera.backgroundColor = SkyColor;
        cameraNode.Transform.Position = TuningRanges.ReadCameraOffset();
        cameraNode.Transform.LocalEulerAngles = TuningRanges.ReadCameraRotation();
        var framing = cameraNode.AddComponent<BoardFraming>();
        framing.camera = camera;
        framing.gameSystem = gameSystem;

        var light = scene.CreateNode("Directional Light");
        light.AddComponent<DirectionalLight>();
        light.Transform.LocalEulerAngles = LightRotation;

        var floorMaterial = new Material(Looks.White);
        var floor = scene.CreateNode("Floor");
        floor.Transform.LocalScale = FloorScale;
        Looks.Mesh(floor, MeshShape.Plane, Looks.White).material = floorMaterial.Clone();
        // The far end of the floor fades into a cool haze and the near edge darkens a touch: the
        // board then stands on a floor that goes somewhere, not on a white sheet.
        var wash = floor.AddComponent<FloorWash>();
        wash.farTint = FarTint;
        wash.farReach = FarReach;
        wash.nearTint = NearTint;
        wash.nearReach = NearReach;
        var ground = scene.CreateNode("Ground");
        var line = Looks.GroundImage(ground, "Line", LinePosition, LineSize, Looks.MarkerColor, UIShape.Rectangle).Node;
        var circles = new[]
        {
            Looks.GroundImage(ground, "ActiveCircle", Pegs.Core.TorusLine.ActiveSlot with { Y = CircleLift }, CircleSize, Looks.MarkerColor, UIShape.Circle).Node,
            Looks.GroundImage(ground, "NextCircle", Pegs.Core.TorusLine.NextSlot with { Y = CircleLift }, CircleSize, Looks.MarkerColor, UIShape.Circle).Node,
        };

        // Under the active ring's circle, a little wider: only its blue rim shows.
        var rim = Looks.GroundImage(ground, "ActiveSlotRim", Pegs.Core.TorusLine.ActiveSlot with { Y = RimLift }, CircleSize + new Vector2(2 * RimWidth),
            UiPalette.Accent, UIShape.Circle);
        rim.Node.AddComponent<ActiveSlotMarker>().image = rim;

        var ui = UiBuilder.Build(scene);

        var boards = new List<BoardParts>();
        foreach (var (boardName, tutorial) in new[] { ("GameMgr", false), ("GameMgr2", false), ("TutorialGameMgr", true) })
        {
            var board = BoardBuilder.Build(scene, boardName, tutorial, ui.canvas, ui.uiMgr, ui.helperImage, ui.fingerImage);
            board.gameMgr.floor = floor;
            board.gameMgr.line = line;
            board.gameMgr.floorLight = light;
            board.gameMgr.groundCircles = circles;
            board.gameMgr.floor1Material = floorMaterial;
            boards.Add(board);
        }

        gameSystem.gameMgr1 = boards[0].gameMgr;
        gameSystem.gameMgr2 = boards[1].gameMgr;
        gameSystem.tutorialGameMgr = boards[2].gameMgr;
        gameSystem.gameMgr = boards[0].gameMgr;
        gameSystem.uiMgr = ui.uiMgr;
        gameSystem.monetizationMgr = monetization;

        var parts = new SceneParts
        {
            gameSystem = gameSystem,
            uiMgr = ui.uiMgr,
            monetizationMgr = monetization,
            camera = camera,
            canvas = ui.canvas,
            floor = floor,
            line = line,
            floorLight = light,
            groundCircles = circles,
            floor1Material = floorMaterial,
            boards = boards,
        };
        // One revive panel and one set of score displays serve every board; only one board plays at a time.
        var revive = GameFlowSceneBuilder.BuildRevivePanel(ui.canvas, gameSystem);
        var finishReason = GameFlowSceneBuilder.BuildFinishReason(ui.uiMgr);
        UiBuilder.AddMenuButtons(ui, gameSystem);
        foreach (var board in boards)
        {
            AddGameFlowContent(scene, parts, board, boards[0].levelMgr, revive);
            board.gameMgr.finishReasonOutput = finishReason;
        }
        SettingsPanelBuilder.Build(scene, ui.canvas, ui.uiMgr);
        var keys = ui.canvas.AddComponent<KeyboardShortcuts>();
        keys.gameSystem = gameSystem;
        keys.uiMgr = ui.uiMgr;
    }

    /// <summary>Effects, score and level displays, the discard peg's countdown and button, the revive panel.</summary>
    private static void AddGameFlowContent(Scene scene, SceneParts parts, BoardParts board, LevelMgr first, ReviveMenu revive)
    {
        board.splashAnimationBase = GameFlowSceneBuilder.SplashTemplate;
        board.mergeAnimBase = GameFlowSceneBuilder.WaterdropsTemplate;
        board.anim2048Base = GameFlowSceneBuilder.TopTowerEffectTemplate;
        board.animBombBase = GameFlowSceneBuilder.BombTowerEffectTemplate;
        GameFlowSceneBuilder.BuildLevelUi(scene, board.levelMgr, parts.uiMgr, parts.canvas, board.levelMgr == first ? null : first);
        board.finishAnimationMgr = board.levelMgr.finishAnimationMgr;
        // The clear offer lives on the game screen's panel, so it is gone under the revive offer and the finish screen.
        GameFlowSceneBuilder.AddDiscardExtras(scene, board.discardPivot, parts.uiMgr.gameMenu);
        PegTemplates.WireEffects(board.discardPivot, board);
        board.gameMgr.reviveMenu = revive.Node;
        board.gameMgr.RevivePanelOpened += revive.Init;
    }
}
