using System.Numerics;
using Pegs.Engine;
using Pegs.Services;
using Pegs.UI;
using Pegs.Controls;

namespace Pegs.SceneSetup;

/// <summary>
/// The screen-space canvas and the panels the menu manager switches. The panels carry only what
/// the screen flow needs so far; the menus add their buttons to them.
/// </summary>
public static class UiBuilder
{
    private static readonly Vector4 Ink = UiPalette.Ink;
    private static readonly Vector4 HandRim = UiPalette.Ink with { W = 0.9f };
    private static readonly Vector4 HandPad = new(1f, 1f, 1f, 0.95f);
    private const float HandPadShare = 0.78f;
    private const float HandPointShare = 0.32f;
    private static readonly Vector4 FingerColor = new(0.2f, 0.5f, 1f, 0.5f);

    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    private const string TitleText = "PEGS";
    private const float TitleFontSize = 230f;
    private static readonly Vector2 TitleOffset = new(0f, -300f);
    public static readonly Vector2 BestScoreOffset = new(0f, -500f);
    // In a wide window the board reaches up close under the best score, so the title and the best
    // score stand a little higher; no higher, or the title meets the Tuning and Menu buttons.
    private static readonly Vector2 LandscapeLift = new(0f, 40f);
    private static readonly Vector2 StartButtonOffset = new(0f, 190f);
    private static readonly Vector2 StartButtonSize = new(1100f, 170f);
    private const float StartTextFontSize = 74f;
    private static readonly Vector2 CardSize = new(1200f, 520f);
    private const float CardFontSize = 120f;
    // The finish card holds the score and the button too, so none of it lands among the stacks or the queue.
    private static readonly Vector2 FinishCardSize = new(1200f, 1160f);
    private static readonly Vector2 FinishTitleOffset = new(0f, 410f);
    private static readonly Vector2 TutorialCardSize = new(1200f, 820f);
    private static readonly Vector2 TutorialTitleOffset = new(0f, 170f);
    private static readonly Vector2 HandSize = new(150f, 150f);
    private static readonly Vector2 FingerSize = new(120f, 120f);

    /// <summary>The game canvas's layer for score pop-ups and the finish burst.</summary>
    public const string EffectsName = "Effects";

    public const string PreFinishText = "No more moves";
    public const string FinishText = "Game over";
    public const string TutorialCompleteText = "Well done!";

    public sealed class Result
    {
        public required Node canvas;
        public required UIMgr uiMgr;
        public required HelperImage helperImage;
        public required Node fingerImage;
    }

    public static Result Build(Scene scene)
    {
        var canvas = UiFactory.Canvas(scene, "Canvas").Node;
        var uiMgr = canvas.AddComponent<UIMgr>();

        // The level managers put their score texts on the game screen; this holds what shows on both screens.
        var score = canvas.CreateChild("GameScoreOutput");
        score.AddComponent<UIElement>().stretch = true;

        var start = UiFactory.Panel(canvas, "StartMenu", null);
        var title = UiFactory.Text(start, "Title", Top, TitleOffset, new Vector2(1200f, 300f), TitleFontSize, Ink, TitleText);
        FloorInk.On(title);
        BesideBoardInLandscape(title.Node, TitleOffset);
        var startButtonNode = UiFactory.Button(start, "StartButton", Bottom, StartButtonOffset, StartButtonSize, UiPalette.CardFace, "", StartTextFontSize, Ink);
        uiMgr.startMenu = start;
        uiMgr.startButton = startButtonNode.GetComponent<UIButton>()!;
        uiMgr.startButtonTextOutput = startButtonNode.GetComponentInChildren<UIText>(includeInactive: true)!;

        uiMgr.gameMenu = UiFactory.Panel(canvas, "GameMenu", null);
        uiMgr.gameMenu.AddComponent<PortraitColumn>().canvas = canvas.GetComponent<Canvas>()!;
        // Score pop-ups and the finish burst fly over the game screen and under every card: the
        // cards are made after this layer, so they are drawn over it.
        var effects = canvas.CreateChild(EffectsName);
        effects.AddComponent<UIElement>().stretch = true;
        uiMgr.preFinishMenu = MessageCard(canvas, "PreFinishMenu", PreFinishText, CardSize, Vector2.Zero);
        uiMgr.finishMenu = MessageCard(canvas, "FinishMenu", FinishText, FinishCardSize, FinishTitleOffset);
        uiMgr.tutorialCompleteMenu = MessageCard(canvas, "TutorialCompleteMenu", TutorialCompleteText, TutorialCardSize, TutorialTitleOffset);
        uiMgr.settingsMenu = UiFactory.Panel(canvas, "SettingsMenu", UiPalette.Veil);
        uiMgr.tinySettingsMenu = UiFactory.Panel(canvas, "TinySettingsMenu", UiPalette.Veil).AddComponent<TinySettingsMenu>();
        uiMgr.gameScoreOutput = score;
        foreach (var panel in new[] { uiMgr.gameMenu, uiMgr.preFinishMenu, uiMgr.finishMenu, uiMgr.tutorialCompleteMenu, uiMgr.settingsMenu, uiMgr.tinySettingsMenu.Node })
            panel.SetActive(false);

        var hand = HiddenMarker(canvas, "HelperImage", HandSize, HandRim);
        // A fingertip: a white pad in a dark rim, with a blue dot at the point that presses. The
        // dark rim shows on the white floor, the white pad on the black one.
        UiFactory.Image(hand, "Pad", Centre, Vector2.Zero, HandSize * HandPadShare, HandPad, UIShape.Circle).raycastTarget = false;
        UiFactory.Image(hand, "Point", Centre, Vector2.Zero, HandSize * HandPointShare, UiPalette.Accent, UIShape.Circle).raycastTarget = false;
        var helper = hand.AddComponent<HelperImage>();
        var finger = HiddenMarker(canvas, "FingerImage", FingerSize, FingerColor);

        return new Result { canvas = canvas, uiMgr = uiMgr, helperImage = helper, fingerImage = finger };
    }

    private static readonly Vector2 FinishButtonOffset = new(0f, -400f);
    private static readonly Vector2 TutorialButtonOffset = new(0f, -180f);
    private static readonly Vector2 CardButtonSize = new(800f, 180f);
    private const float CardButtonFontSize = 80f;
    private static readonly Vector2 TopLeftCorner = new(0f, 1f);
    // Top left, level with the score: the level bar's labels take the row above.
    private static readonly Vector2 RestartOffset = new(180f, -330f);
    private static readonly Vector2 RestartSize = new(260f, 120f);
    private static readonly Vector4 RestartColor = UiPalette.Quiet;
    private const float RestartFontSize = 50f;

    public const string FinishButtonText = "Play again";
    public const string TutorialCompleteButtonText = "Let's play";
    public const string RestartButtonText = "Restart";

    /// <summary>The buttons that take the player through a game and on to the next one.</summary>
    public static void AddMenuButtons(Result ui, Flow.GameSystem gameSystem)
    {
        var uiMgr = ui.uiMgr;
        uiMgr.startButton.Node.AddComponent<StartButton>();

        var finish = UiFactory.CardButton(CardOf(uiMgr.finishMenu), "FinishButton", FinishButtonOffset, CardButtonSize,
            UiPalette.Accent, FinishButtonText, CardButtonFontSize, UiPalette.InkOnDark);
        finish.AddComponent<FinishButton>();

        var tutorial = UiFactory.CardButton(CardOf(uiMgr.tutorialCompleteMenu), "TutorialCompleteButton", TutorialButtonOffset, CardButtonSize,
            UiPalette.Accent, TutorialCompleteButtonText, CardButtonFontSize, UiPalette.InkOnDark);
        tutorial.AddComponent<TutorialCompleteButton>();

        var restart = UiFactory.Button(uiMgr.gameMenu, "RestartButton", TopLeftCorner, RestartOffset, RestartSize,
            RestartColor, RestartButtonText, RestartFontSize, Ink);
        restart.AddComponent<RestartButton>().gameSystem = gameSystem;

        AddTinySettings(ui.canvas, uiMgr, gameSystem);
    }

    private static readonly Vector2 TopRightCorner = new(1f, 1f);
    private static readonly Vector2 MenuOpenerOffset = new(-130f, -75f);
    private static readonly Vector2 MenuOpenerSize = new(200f, 110f);
    private static readonly Vector2 TinyCardSize = new(1000f, 1390f);
    private static readonly Vector2 TinyTitleOffset = new(0f, 600f);
    private const float TinyTitleFontSize = 100f;
    private const float TinyTopButtonY = 455f;
    private const float TinyButtonStep = 190f;
    private static readonly Vector2 TinyButtonSize = new(800f, 150f);
    private const float TinyButtonFontSize = 64f;
    // A tall card: the usual roundness (a share of the shorter side) would make it a pill.
    private const float TinyCardRoundness = 0.08f;

    /// <summary>The column over the board whose top right corner holds the Menu and Tuning buttons.</summary>
    public const string CornerButtonsName = "CornerButtons";

    /// <summary>The small menu and its opener, which stays up on every screen.</summary>
    private static void AddTinySettings(Node canvas, UIMgr uiMgr, Flow.GameSystem gameSystem)
    {
        // In a wide window the buttons stand at the board's top right, beside the level bar, as
        // in a portrait window, not out in the window's far corner.
        var corner = PortraitColumn.Add(canvas, CornerButtonsName, canvas.GetComponent<Canvas>()!);
        var opener = UiFactory.Button(corner, "OpenTinySettingsButton", TopRightCorner, MenuOpenerOffset, MenuOpenerSize,
            RestartColor, "Menu", RestartFontSize, Ink);
        opener.AddComponent<OpenTinySettingsButton>().uiMgr = uiMgr;
        opener.AddComponent<CornerButtonSize>();

        var menu = uiMgr.tinySettingsMenu;
        // Over everything else on the canvas, the opener and the revive offer included.
        menu.Node.SetAsLastSibling();
        var card = UiFactory.Card(menu.Node, "Card", TinyCardSize, roundness: TinyCardRoundness);
        UiFactory.Text(card, "Title", Centre, TinyTitleOffset, TinyTitleFontSize, Ink, TinyCardSize.X, "Menu");

        Node Row(int row, string name, string label, Vector4 color, Vector4 ink) => UiFactory.CardButton(card, name,
            new Vector2(0f, TinyTopButtonY - row * TinyButtonStep), TinyButtonSize, color, label, TinyButtonFontSize, ink);

        var accent = UiPalette.Accent;
        var grey = UiPalette.Quiet;
        Row(0, "TinySettingsContinueButton", "Continue", accent, UiPalette.InkOnDark).AddComponent<TinySettingsContinueButton>().uiMgr = uiMgr;
        var initRestart = Row(1, "TinySettingsInitRestartButton", "Restart", grey, Ink).AddComponent<TinySettingsInitRestartButton>();
        initRestart.tinySettingsMenu = menu;
        var confirm = Row(1, "TinySettingsConfirmRestartGame", "Sure? Restart", UiPalette.Danger, UiPalette.InkOnDark).AddComponent<TinySettingsConfirmRestartGame>();
        confirm.gameSystem = gameSystem;
        confirm.uiMgr = uiMgr;
        confirm.Node.SetActive(false);
        menu.tinySettingsInitRestartButton = initRestart;
        menu.tinySettingsConfirmRestartGame = confirm;
        Row(2, "GameCenterButton", "Leaderboard", grey, Ink).AddComponent<GameCenterButton>();
        Row(3, "TinySettingsGDPRButton", "Privacy", grey, Ink).AddComponent<TinySettingsGDPRButton>();
        Row(4, "TinySettingsRestorePurchasesButton", "Restore purchases", grey, Ink).AddComponent<TinySettingsRestorePurchasesButton>();
        var sound = Row(5, "SoundToggleButton", SoundToggleButton.SoundOnText, grey, Ink);
        sound.AddComponent<SoundToggleButton>().label = sound.GetComponentInChildren<UIText>(includeInactive: true)!;
    }

    /// <summary>Lets an element anchored at the top centre move to the left column in a wide window, at the same height.</summary>
    public static LandscapeAnchor BesideBoardInLandscape(Node node, Vector2 offset)
    {
        var anchor = node.AddComponent<LandscapeAnchor>();
        anchor.portraitAnchor = Top;
        anchor.portraitOffset = offset;
        // Centred over the board in a wide window too, a little higher: there the board reaches up
        // close under it.
        anchor.landscapeAnchor = Top;
        anchor.landscapeOffset = offset + LandscapeLift;
        return anchor;
    }

    /// <summary>The tutorial's line of text, under the score strip and over the peg, on the light floor.</summary>
    public static UIText TutorialLine(Node gameMenu)
    {
        var text = UiFactory.Text(gameMenu, "TutorialLine", Top, TutorialLineOffset, new Vector2(TutorialLineWidth, TutorialLineFontSize * UiFactory.LineHeight),
            TutorialLineFontSize, Ink, "");
        FloorInk.On(text);
        // Shown by the tutorial's queue while its game runs; a main game never shows it.
        text.Node.SetActive(false);
        return text;
    }

    private static readonly Vector2 TutorialLineOffset = new(0f, -520f);
    private const float TutorialLineWidth = 1450f;
    private const float TutorialLineFontSize = 66f;

    /// <summary>A round marker that lets touches through, hidden until the game shows it.</summary>
    private static Node HiddenMarker(Node canvas, string name, Vector2 size, Vector4 color)
    {
        var image = UiFactory.Image(canvas, name, Centre, Vector2.Zero, size, color, UIShape.Circle);
        image.raycastTarget = false;
        image.Node.SetActive(false);
        return image.Node;
    }

    /// <summary>The card of a message panel, where its texts and buttons go.</summary>
    public static Node CardOf(Node panel) => panel.Find("Card") ?? throw new InvalidOperationException($"{panel.Name} has no card.");

    /// <summary>
    /// A message over the board. It takes every touch that reaches it, so nobody can pick up the
    /// ring under it: a drag on the finish screen would otherwise start a game on a board already
    /// ended, and one on the pre-finish screen could still drop the ring on the discard peg.
    /// </summary>
    private static Node MessageCard(Node parent, string name, string message, Vector2 size, Vector2 textOffset)
    {
        var (panel, card) = UiFactory.VeiledCard(parent, name, size);
        UiFactory.Text(card, "Text", Centre, textOffset, CardFontSize, Ink, size.X, message);
        return panel;
    }
}
