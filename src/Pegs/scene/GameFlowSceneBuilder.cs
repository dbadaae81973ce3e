using System.Numerics;
using Pegs.Core;
using Pegs.Flow;
using Pegs.Engine;
using Pegs.Services;
using Pegs.UI;
using Pegs.Controls;

namespace Pegs.SceneSetup;


/// <summary>
/// The scene content of the game flow: the score and level display, the level-up panels, the
/// multiplier badge, the pop-ups, the finish burst, the discard peg's countdown and button, and the
/// merge and tower effects. The board builder calls these for each game manager it lays out.
/// </summary>
public static class GameFlowSceneBuilder
{
    public const int BurstPieceCount = 200;
    private static readonly Vector4 TextDark = UiPalette.Ink;
    private static readonly Vector4 AccentColor = UiPalette.Accent;
    private static readonly Vector4 BarBackColor = UiPalette.Quiet;

    /// <summary>The disc a merge leaves, lying flat (the sprite is in the node's XY plane).</summary>
    public static readonly Template<SplashAnimation> SplashTemplate = new("Splash", (scene, root) =>
    {
        root.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        var image = root.AddComponent<WorldImage>();
        image.shape = UIShape.Circle;
        image.size = Vector2.One;
        var splash = root.AddComponent<SplashAnimation>();
        splash.sprite = image;
        return splash;
    });

    public static readonly Template<WaterdropsAnim> WaterdropsTemplate = new("Waterdrops", (scene, root) =>
    {
        var parts = root.CreateChild("Drops");
        var offsets = new[] { new Vector3(0.6f, 0, 0), new Vector3(-0.6f, 0, 0.2f), new Vector3(0, 0, 0.6f), new Vector3(0.2f, 0, -0.6f) };
        foreach (var offset in offsets)
        {
            var drop = parts.CreateChild("Drop");
            drop.Transform.LocalPosition = offset;
            drop.Transform.LocalScale = new Vector3(0.25f);
            drop.AddComponent<MeshRenderer>().shape = MeshShape.Sphere;
        }
        var anim = root.AddComponent<WaterdropsAnim>();
        anim.parts = parts;
        return anim;
    });

    /// <summary>The glow left where a top-value tower went.</summary>
    public static readonly Template<Component> TopTowerEffectTemplate = new("Anim2048", (scene, root) =>
    {
        root.Transform.LocalScale = new Vector3(4f);
        var renderer = root.AddComponent<MeshRenderer>();
        renderer.shape = MeshShape.Sphere;
        renderer.material = new Material(new Vector4(1f, 0.85f, 0.2f, 0.6f), transparent: true);
        return renderer;
    });

    /// <summary>The bomb that hangs over the peg and falls once the tower is gone.</summary>
    public static readonly Template<Component> BombTowerEffectTemplate = new("AnimBomb", (scene, root) =>
    {
        root.Transform.LocalScale = new Vector3(2.5f);
        var renderer = root.AddComponent<MeshRenderer>();
        renderer.shape = MeshShape.Sphere;
        renderer.material = new Material(new Vector4(0.05f, 0.05f, 0.05f, 1f));
        return renderer;
    });

    public static Template<ScoreIncAnim> PopupTemplate(string name, Vector4 color, float fontSize) => new(name, (scene, root) =>
    {
        var element = root.AddComponent<UIElement>();
        element.size = new Vector2(600, 160);
        var text = root.AddComponent<UIText>();
        text.color = color;
        text.fontSize = fontSize;
        // Yellow and orange letters vanish on the white floor without a dark edge.
        text.outlineColor = UiPalette.PopupEdge;
        var anim = root.AddComponent<ScoreIncAnim>();
        anim.text = text;
        return anim;
    });

    /// <summary>
    /// Lays out what the level manager shows and fills its scene fields. The texts, badge and burst
    /// are made once and shared by every level manager (only the chosen game manager's one runs);
    /// each gets its own level-up panels, whose button answers that level manager.
    /// </summary>
    public static void BuildLevelUi(Scene scene, LevelMgr levelMgr, UIMgr uiMgr, Node canvas, LevelMgr? shareWith = null)
    {
        // Level managers on the same menus share one display, whoever builds them.
        if (shareWith == null && FirstOnMenus.TryGetValue(uiMgr, out var first)) shareWith = first;
        else if (shareWith == null) FirstOnMenus.Add(uiMgr, levelMgr);
        if (shareWith != null)
        {
            levelMgr.gameScoreOutput = shareWith.gameScoreOutput;
            levelMgr.multOutput = shareWith.multOutput;
            levelMgr.levelProgress = shareWith.levelProgress;
            levelMgr.levelFromText = shareWith.levelFromText;
            levelMgr.levelToText = shareWith.levelToText;
            levelMgr.startBestScoreOutput = shareWith.startBestScoreOutput;
            levelMgr.finishScoreOutput = shareWith.finishScoreOutput;
            levelMgr.finishBestScoreOutput = shareWith.finishBestScoreOutput;
            levelMgr.multCoofAnim = shareWith.multCoofAnim;
            levelMgr.multCoofTextAnim = shareWith.multCoofTextAnim;
            levelMgr.finishAnimationMgr = shareWith.finishAnimationMgr;
        }
        else
        {
            BuildTexts(levelMgr, uiMgr, canvas);
            levelMgr.finishAnimationMgr = BuildFinishBurst(EffectsLayer(canvas));
        }
        var overlay = OverlayCanvas(scene, canvas);
        levelMgr.levelUpContainer = LevelUpPanel(overlay, levelMgr, "LevelUp", "Level up!");
        levelMgr.levelUpLvl1Container = LevelUpPanel(overlay, levelMgr, "LevelUpFirst", "Your first level!");
        levelMgr.levelUpLvl5Container = LevelUpPanel(overlay, levelMgr, "LevelUpFifth", "Five levels done!");
        levelMgr.uiMgr = EffectsLayer(canvas);
        levelMgr.scoreIncAnimBase = ScorePopup;
        levelMgr.greatAnimBase = GreatPopup;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<UIMgr, LevelMgr> FirstOnMenus = new();

    public const string OverlayCanvasName = "OverlayCanvas";

    /// <summary>Where pop-ups and the burst go: over the game screen, under every card.</summary>
    private static Node EffectsLayer(Node canvas) => canvas.Find(UiBuilder.EffectsName) ?? canvas;

    /// <summary>
    /// A canvas drawn over the game's own, for the level-up panels: the score pop-ups and the burst
    /// of the merges that keep running behind a panel stay under it.
    /// </summary>
    public static Node OverlayCanvas(Scene scene, Node canvas)
    {
        foreach (var root in scene.Roots)
            if (root.Name == OverlayCanvasName) return root;
        return UiFactory.Canvas(scene, OverlayCanvasName, (canvas.GetComponent<Canvas>()?.sortingOrder ?? 0) + 1).Node;
    }

    public static readonly Template<ScoreIncAnim> ScorePopup = PopupTemplate("ScoreInc", UiPalette.Popup, 80);
    public static readonly Template<ScoreIncAnim> GreatPopup = PopupTemplate("Great", UiPalette.Great, 140);

    // Boxes as wide as their words need, no wider: in a wide window a wider box would reach out of
    // the board's column beside the score strip.
    private const float MultiplierWidth = 300f;
    private const float LevelNameWidth = 180f;

    private static void BuildTexts(LevelMgr levelMgr, UIMgr uiMgr, Node canvas)
    {
        var gameMenu = uiMgr.gameMenu;
        levelMgr.gameScoreOutput = OnFloor(UiFactory.Text(gameMenu, "Score", new Vector2(0.5f, 1f), new Vector2(0, -330), 150, TextDark));
        levelMgr.multOutput = UiFactory.Text(gameMenu, "Multiplier", new Vector2(1f, 1f), new Vector2(-170, -330), 90, AccentColor, MultiplierWidth);

        var bar = UiFactory.Image(gameMenu, "LevelBar", new Vector2(0.5f, 1f), new Vector2(0, -180), new Vector2(800, 40), BarBackColor);
        var fill = UiFactory.Image(bar.Node, "Fill", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 40), AccentColor);
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;
        levelMgr.levelProgress = fill;
        levelMgr.levelFromText = OnFloor(UiFactory.Text(bar.Node, "LevelFrom", new Vector2(0f, 0.5f), new Vector2(-90, 0), 80, TextDark, LevelNameWidth));
        levelMgr.levelToText = OnFloor(UiFactory.Text(bar.Node, "LevelTo", new Vector2(1f, 0.5f), new Vector2(90, 0), 80, TextDark, LevelNameWidth));

        var best = UiFactory.Text(uiMgr.startMenu, "BestScore", new Vector2(0.5f, 1f), UiBuilder.BestScoreOffset, 100, TextDark);
        levelMgr.startBestScoreOutput = OnFloor(best);
        UiBuilder.BesideBoardInLandscape(best.Node, UiBuilder.BestScoreOffset);
        // On the finish card, under its title: on the card the score never meets the stacks.
        var finishCard = UiBuilder.CardOf(uiMgr.finishMenu);
        levelMgr.finishScoreOutput = UiFactory.Text(finishCard, "FinishScore", UiFactory.Centre, FinishScoreOffset, 220, TextDark);
        levelMgr.finishScoreOutput.Node.AddComponent<ScoreCountUp>().text = levelMgr.finishScoreOutput;
        levelMgr.finishBestScoreOutput = UiFactory.Text(finishCard, "FinishBest", UiFactory.Centre, FinishBestOffset, 100, AccentColor);

        var badge = canvas.CreateChild("MultiplierBadge");
        var badgeElement = badge.AddComponent<UIElement>();
        badgeElement.size = new Vector2(120, 120);
        var badgeImage = badge.AddComponent<UIImage>();
        badgeImage.shape = UIShape.Circle;
        badgeImage.color = AccentColor;
        badgeImage.raycastTarget = false;
        levelMgr.multCoofTextAnim = UiFactory.Text(badge, "Text", new Vector2(0.5f, 0.5f), Vector2.Zero, 60, Vector4.One);
        badge.SetActive(false);
        levelMgr.multCoofAnim = badge;
    }

    /// <summary>The revive offer's panel: a backdrop, a card with the question, the pulsing revive button and the late skip button.</summary>
    public static ReviveMenu BuildRevivePanel(Node canvas, GameSystem gameSystem)
    {
        var panel = canvas.CreateChild("ReviveMenu");
        panel.AddComponent<UIElement>().stretch = true;
        // The menu fades this backdrop in from clear each time the offer opens.
        var veil = panel.AddComponent<UIImage>();
        veil.color = new Vector4(1f, 1f, 1f, 0f);
        // The offer comes up over the "no more moves" card: an opaque card a little larger than
        // that one hides it, so the two messages never show through each other.
        var card = UiFactory.Card(panel, "Card", ReviveCardSize);
        UiFactory.Text(card, "Title", new Vector2(0.5f, 0.5f), ReviveTitleOffset, 130, TextDark).text = "Revive?";
        UiFactory.Text(card, "Hint", new Vector2(0.5f, 0.5f), ReviveHintOffset, 70, TextDark, ReviveHintWidth).text = "Watch a video to keep playing";

        var menu = panel.AddComponent<ReviveMenu>();
        menu.gameSystem = gameSystem;
        var watch = UiFactory.CardButton(card, "ReviveButton", ReviveButtonOffset, ReviveButtonSize, AccentColor, "Watch video", 80, UiPalette.InkOnDark);
        menu.reviveButton = watch.AddComponent<ReviveButton>();
        menu.reviveButton.reviveMenu = menu;
        var skip = UiFactory.CardButton(card, "SkipReviveButton", SkipButtonOffset, SkipButtonSize, BarBackColor, "No, thanks", 64, TextDark);
        menu.skipReviveButton = skip.AddComponent<SkipReviveButton>();
        menu.skipReviveButton.reviveMenu = menu;
        skip.SetActive(false);
        // Where "No, thanks" will be, until it is: the seconds it still waits.
        var wait = UiFactory.Image(card, "SkipCountdown", UiFactory.Centre, SkipButtonOffset, SkipButtonSize, BarBackColor, UIShape.Rounded);
        wait.raycastTarget = false;
        menu.skipCountdownOutput = UiFactory.Text(wait.Node, "Label", UiFactory.Centre, Vector2.Zero, SkipButtonSize, 64, TextDark, "");
        panel.SetActive(false);
        return menu;
    }

    /// <summary>The line on the finish card that says why the game ended, when that is not plain to see.</summary>
    public static UIText BuildFinishReason(UIMgr uiMgr)
    {
        var card = UiBuilder.CardOf(uiMgr.finishMenu);
        var text = UiFactory.Text(card, "FinishReason", UiFactory.Centre, FinishReasonOffset, FinishReasonFontSize, TextDark, FinishReasonWidth);
        text.text = "";
        return text;
    }

    private static readonly Vector2 FinishReasonOffset = new(0, -190);
    private const float FinishReasonFontSize = 60f;
    private const float FinishReasonWidth = 1100f;

    // The buttons sit on the card, clear of the board behind the veil.
    private static readonly Vector2 ReviveTitleOffset = new(0, 300);
    private static readonly Vector2 ReviveHintOffset = new(0, 140);
    private static readonly Vector2 ReviveButtonOffset = new(0, -90);
    private static readonly Vector2 ReviveButtonSize = new(800, 190);
    private static readonly Vector2 SkipButtonOffset = new(0, -330);
    private static readonly Vector2 SkipButtonSize = new(560, 130);

    private static readonly Vector2 BurstPieceSize = new(40, 24);

    /// <summary>One piece of the finish burst; the pool makes its 200 from this once.</summary>
    public static readonly Template<IPoolable> BurstPieceTemplate = new("Piece", (scene, root) =>
    {
        root.AddComponent<UIElement>().size = BurstPieceSize;
        var image = root.AddComponent<UIImage>();
        image.raycastTarget = false;
        var part = root.AddComponent<FinishAnimationPart>();
        part.image = image;
        return part;
    });

    public static FinishAnimationMgr BuildFinishBurst(Node canvas)
    {
        var root = canvas.CreateChild("FinishAnimation");
        root.AddComponent<UIElement>().stretch = true;
        var mgr = root.AddComponent<FinishAnimationMgr>();
        var pool = root.AddComponent<Pool>();
        pool.poolPart = BurstPieceTemplate;
        pool.size = BurstPieceCount;
        mgr.finishAnimationParts = pool;
        return mgr;
    }

    /// <summary>The discard peg's countdown, floating over it, and its rewarded clear button.</summary>
    public static void AddDiscardExtras(Scene scene, DiscardPivot discard, Node gameMenu)
    {
        var time = discard.Node.CreateChild("DiscardTime");
        time.Transform.LocalPosition = new Vector3(0f, 0.2f, -2.2f);
        time.Transform.LocalEulerAngles = new Vector3(60f, 0f, 0f);
        var timeText = time.AddComponent<WorldText>();
        timeText.characterSize = 0.8f;
        timeText.color = TextDark;
        timeText.bold = true;
        FloorInk.On(timeText);
        time.SetActive(false);
        discard.discardTimeOutput = timeText;

        var name = discard.Node.CreateChild("DiscardName");
        name.Transform.LocalPosition = time.Transform.LocalPosition;
        name.Transform.LocalEulerAngles = time.Transform.LocalEulerAngles;
        var nameText = name.AddComponent<WorldText>();
        nameText.text = DiscardLabel.Text;
        nameText.characterSize = DiscardNameSize;
        nameText.color = TextDark;
        FloorInk.On(nameText);
        var label = discard.Node.AddComponent<DiscardLabel>();
        label.label = name;
        label.countdown = time;

        var button = UiFactory.Button(gameMenu, "RemoveDiscardButton", new Vector2(1f, 0f), new Vector2(-230, 330), new Vector2(300, 140),
            AccentColor, "Clear", 60, UiPalette.InkOnDark);
        var remove = button.AddComponent<RemoveDiscardButton>();
        remove.discardPivot = discard;
        button.SetActive(false);
        discard.removeDiscardButton = remove;
    }

    private static Node LevelUpPanel(Node canvas, LevelMgr levelMgr, string name, string title)
    {
        var (panel, card) = UiFactory.VeiledCard(canvas, name, LevelUpCardSize);
        // As wide as the card, so the longer titles stay on one line.
        UiFactory.Text(card, "Title", UiFactory.Centre, new Vector2(0, 200), 130, TextDark, LevelUpTitleWidth).text = title;
        var button = UiFactory.CardButton(card, "Accept", new Vector2(0, -180), new Vector2(560, 170), AccentColor, "Continue", 80, UiPalette.InkOnDark);
        button.AddComponent<LevelUpButton>().levelMgr = levelMgr;
        panel.SetActive(false);
        return panel;
    }

    /// <summary>A text drawn straight over the floor, whose ink follows the floor's brightness.</summary>
    private static UIText OnFloor(UIText text)
    {
        FloorInk.On(text);
        return text;
    }

    private const float TextWidth = 700f;
    private static readonly Vector2 ReviveCardSize = new(1260, 1000);
    private const float DiscardNameSize = 0.6f;
    private static readonly Vector2 LevelUpCardSize = new(1000, 800);
    private static readonly Vector2 FinishScoreOffset = new(0, 190);
    private static readonly Vector2 FinishBestOffset = new(0, -20);
    private const float ReviveHintWidth = 1100f;
    private const float LevelUpTitleWidth = 960f;
}
