using System.Numerics;
using Pegs.Engine;
using Pegs.UI;

namespace Pegs.SceneSetup;

/// <summary>
/// The screen-space canvas and the panels the menu manager switches. The panels carry only what
/// the screen flow needs so far; the menus add their buttons to them.
/// </summary>
public static class UiBuilder
{
    public static readonly Vector4 Ink = new(0.18f, 0.22f, 0.33f, 1f);
    private static readonly Vector4 Veil = new(0.1f, 0.12f, 0.2f, 0.55f);
    private static readonly Vector4 CardColor = new(1f, 1f, 1f, 0.94f);
    private static readonly Vector4 HandColor = new(1f, 1f, 1f, 0.85f);
    private static readonly Vector4 TouchBlocker = new(0f, 0f, 0f, 0f);
    private static readonly Vector4 FingerColor = new(0.2f, 0.5f, 1f, 0.5f);

    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    private const string TitleText = "PEGS";
    private const float TitleFontSize = 230f;
    private static readonly Vector2 TitleOffset = new(0f, -300f);
    public static readonly Vector2 BestScoreOffset = new(0f, -500f);
    // In a wide window the title and best score stand in a column at the left, clear of the board.
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private const float LandscapeColumnX = 700f;
    private static readonly Vector2 StartButtonOffset = new(0f, 190f);
    private static readonly Vector2 StartButtonSize = new(1100f, 170f);
    private const float StartTextFontSize = 74f;
    private static readonly Vector2 CardSize = new(1200f, 520f);
    private const float CardFontSize = 120f;
    private static readonly Vector2 HandSize = new(150f, 150f);
    private static readonly Vector2 FingerSize = new(120f, 120f);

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
        var canvas = scene.CreateNode("Canvas");
        canvas.AddComponent<Canvas>();
        var uiMgr = canvas.AddComponent<UIMgr>();

        // The level managers put their score texts on the game screen; this holds what shows on both screens.
        var score = canvas.CreateChild("GameScoreOutput");
        score.AddComponent<UIElement>().stretch = true;

        var start = Panel(canvas, "StartMenu", null);
        var title = Text(start, "Title", Top, TitleOffset, new Vector2(1200f, 300f), TitleText, TitleFontSize);
        FloorInk.On(title);
        BesideBoardInLandscape(title.Node, TitleOffset);
        var startButtonNode = Button(start, "StartButton", Bottom, StartButtonOffset, StartButtonSize, CardColor, "", StartTextFontSize, UIShape.Rounded);
        uiMgr.startMenu = start;
        uiMgr.startButton = startButtonNode.GetComponent<UIButton>()!;
        uiMgr.startButtonTextOutput = startButtonNode.GetComponentInChildren<UIText>(includeInactive: true)!;

        uiMgr.gameMenu = Panel(canvas, "GameMenu", null);
        uiMgr.preFinishMenu = CardPanel(canvas, "PreFinishMenu", PreFinishText);
        uiMgr.finishMenu = CardPanel(canvas, "FinishMenu", FinishText);
        uiMgr.tutorialCompleteMenu = CardPanel(canvas, "TutorialCompleteMenu", TutorialCompleteText);
        uiMgr.settingsMenu = Panel(canvas, "SettingsMenu", Veil);
        uiMgr.tinySettingsMenu = Panel(canvas, "TinySettingsMenu", Veil).AddComponent<TinySettingsMenu>();
        uiMgr.gameScoreOutput = score;
        foreach (var panel in new[] { uiMgr.gameMenu, uiMgr.preFinishMenu, uiMgr.finishMenu, uiMgr.tutorialCompleteMenu, uiMgr.settingsMenu, uiMgr.tinySettingsMenu.Node })
            panel.SetActive(false);

        var hand = HiddenMarker(canvas, "HelperImage", HandSize, HandColor);
        var helper = hand.AddComponent<HelperImage>();
        var finger = HiddenMarker(canvas, "FingerImage", FingerSize, FingerColor);

        return new Result { canvas = canvas, uiMgr = uiMgr, helperImage = helper, fingerImage = finger };
    }

    private static readonly Vector2 CardButtonOffset = new(0f, -420f);
    private static readonly Vector2 CardButtonSize = new(800f, 180f);
    private const float CardButtonFontSize = 80f;
    private static readonly Vector2 TopLeftCorner = new(0f, 1f);
    // Top left, level with the score: the level bar's labels take the row above.
    private static readonly Vector2 RestartOffset = new(180f, -330f);
    private static readonly Vector2 RestartSize = new(260f, 120f);
    private static readonly Vector4 RestartColor = new(0.85f, 0.87f, 0.9f, 1f);
    private const float RestartFontSize = 50f;

    private static readonly Vector4 FinishVeil = new(1f, 1f, 1f, 0.6f);

    public const string FinishButtonText = "Play again";
    public const string TutorialCompleteButtonText = "Let's play";
    public const string RestartButtonText = "Restart";

    /// <summary>The buttons that take the player through a game and on to the next one.</summary>
    public static void AddMenuButtons(Result ui, Flow.GameSystem gameSystem)
    {
        var uiMgr = ui.uiMgr;
        uiMgr.startButton.Node.AddComponent<StartButton>();

        // The finished board stays in place under the finish screen; a veil keeps the score readable over it.
        var finishVeil = uiMgr.finishMenu.GetComponent<UIImage>();
        if (finishVeil != null) finishVeil.color = FinishVeil;
        var finish = GameFlowSceneBuilder.MenuButton(uiMgr.finishMenu, "FinishButton", CardButtonOffset, CardButtonSize,
            GameFlowSceneBuilder.AccentColor, FinishButtonText, CardButtonFontSize, Vector4.One);
        finish.AddComponent<FinishButton>();

        var tutorial = GameFlowSceneBuilder.MenuButton(uiMgr.tutorialCompleteMenu, "TutorialCompleteButton", CardButtonOffset, CardButtonSize,
            GameFlowSceneBuilder.AccentColor, TutorialCompleteButtonText, CardButtonFontSize, Vector4.One);
        tutorial.AddComponent<TutorialCompleteButton>();

        var restart = GameFlowSceneBuilder.MenuButton(uiMgr.gameMenu, "RestartButton", RestartOffset, RestartSize,
            RestartColor, RestartButtonText, RestartFontSize, Ink);
        var element = restart.GetComponent<UIElement>()!;
        element.anchor = TopLeftCorner;
        restart.AddComponent<RestartButton>().gameSystem = gameSystem;

        AddTinySettings(ui.canvas, uiMgr, gameSystem);
    }

    private static readonly Vector2 TopRightCorner = new(1f, 1f);
    private static readonly Vector2 MenuOpenerOffset = new(-130f, -75f);
    private static readonly Vector2 MenuOpenerSize = new(200f, 110f);
    private static readonly Vector2 TinyCardSize = new(1000f, 1200f);
    private static readonly Vector2 TinyTitleOffset = new(0f, 510f);
    private const float TinyTitleFontSize = 100f;
    private const float TinyTopButtonY = 360f;
    private const float TinyButtonStep = 190f;
    private static readonly Vector2 TinyButtonSize = new(800f, 150f);
    private const float TinyButtonFontSize = 64f;
    // A tall card: the usual roundness (a share of the shorter side) would make it a pill.
    private const float TinyCardRoundness = 0.08f;
    private static readonly Vector4 ConfirmColor = new(0.95f, 0.35f, 0.3f, 1f);

    /// <summary>The small menu and its opener, which stays up on every screen.</summary>
    private static void AddTinySettings(Node canvas, UIMgr uiMgr, Flow.GameSystem gameSystem)
    {
        var opener = GameFlowSceneBuilder.MenuButton(canvas, "OpenTinySettingsButton", MenuOpenerOffset, MenuOpenerSize,
            RestartColor, "Menu", RestartFontSize, Ink);
        opener.GetComponent<UIElement>()!.anchor = TopRightCorner;
        opener.AddComponent<OpenTinySettingsButton>().uiMgr = uiMgr;

        var menu = uiMgr.tinySettingsMenu;
        // Over everything else on the canvas, the opener and the revive offer included.
        menu.Node.SetAsLastSibling();
        var card = menu.Node.CreateChild("Card");
        Element(card, Centre, Vector2.Zero, TinyCardSize);
        var cardImage = card.AddComponent<UIImage>();
        // Opaque, so whatever screen is under the menu does not show through its buttons.
        cardImage.color = Vector4.One;
        cardImage.shape = UIShape.Rounded;
        cardImage.cornerRoundness = TinyCardRoundness;
        Text(card, "Title", Centre, TinyTitleOffset, new Vector2(TinyCardSize.X, TinyTitleFontSize * 1.4f), "Menu", TinyTitleFontSize);

        Node Row(int row, string name, string label, Vector4 color, Vector4 ink) => GameFlowSceneBuilder.MenuButton(card, name,
            new Vector2(0f, TinyTopButtonY - row * TinyButtonStep), TinyButtonSize, color, label, TinyButtonFontSize, ink);

        var accent = GameFlowSceneBuilder.AccentColor;
        var grey = GameFlowSceneBuilder.BarBackColor;
        Row(0, "TinySettingsContinueButton", "Continue", accent, Vector4.One).AddComponent<TinySettingsContinueButton>().uiMgr = uiMgr;
        var initRestart = Row(1, "TinySettingsInitRestartButton", "Restart", grey, Ink).AddComponent<TinySettingsInitRestartButton>();
        initRestart.tinySettingsMenu = menu;
        var confirm = Row(1, "TinySettingsConfirmRestartGame", "Sure? Restart", ConfirmColor, Vector4.One).AddComponent<TinySettingsConfirmRestartGame>();
        confirm.gameSystem = gameSystem;
        confirm.uiMgr = uiMgr;
        confirm.Node.SetActive(false);
        menu.tinySettingsInitRestartButton = initRestart;
        menu.tinySettingsConfirmRestartGame = confirm;
        Row(2, "GameCenterButton", "Leaderboard", grey, Ink).AddComponent<GameCenterButton>();
        Row(3, "TinySettingsGDPRButton", "Privacy", grey, Ink).AddComponent<TinySettingsGDPRButton>();
        Row(4, "TinySettingsRestorePurchasesButton", "Restore purchases", grey, Ink).AddComponent<TinySettingsRestorePurchasesButton>();
    }

    /// <summary>Lets an element anchored at the top centre move to the left column in a wide window, at the same height.</summary>
    public static LandscapeAnchor BesideBoardInLandscape(Node node, Vector2 offset)
    {
        var anchor = node.AddComponent<LandscapeAnchor>();
        anchor.portraitAnchor = Top;
        anchor.portraitOffset = offset;
        anchor.landscapeAnchor = TopLeft;
        anchor.landscapeOffset = offset with { X = LandscapeColumnX };
        return anchor;
    }

    /// <summary>A round marker that lets touches through, hidden until the game shows it.</summary>
    private static Node HiddenMarker(Node canvas, string name, Vector2 size, Vector4 color)
    {
        var node = canvas.CreateChild(name);
        Element(node, Centre, Vector2.Zero, size);
        var image = node.AddComponent<UIImage>();
        image.color = color;
        image.shape = UIShape.Circle;
        image.raycastTarget = false;
        node.SetActive(false);
        return node;
    }

    public static UIElement Element(Node node, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var element = node.AddComponent<UIElement>();
        element.anchor = anchor;
        element.anchoredPosition = offset;
        element.size = size;
        return element;
    }

    /// <summary>A full-screen panel; with a colour it is a veil that also stops touches reaching the board.</summary>
    public static Node Panel(Node parent, string name, Vector4? veil)
    {
        var node = parent.CreateChild(name);
        node.AddComponent<UIElement>().stretch = true;
        if (veil is Vector4 color)
        {
            var image = node.AddComponent<UIImage>();
            image.color = color;
        }
        return node;
    }

    /// <summary>
    /// A message over the board. It takes every touch that reaches it, so nobody can pick up the
    /// ring under it: a drag on the finish screen would otherwise start a game on a board already
    /// ended, and one on the pre-finish screen could still drop the ring on the discard peg.
    /// </summary>
    private static Node CardPanel(Node parent, string name, string message)
    {
        var panel = Panel(parent, name, TouchBlocker);
        var card = panel.CreateChild("Card");
        Element(card, Centre, Vector2.Zero, CardSize);
        var image = card.AddComponent<UIImage>();
        image.color = CardColor;
        image.shape = UIShape.Rounded;
        image.raycastTarget = false;
        var text = card.CreateChild("Text");
        text.AddComponent<UIElement>().stretch = true;
        var label = text.AddComponent<UIText>();
        label.text = message;
        label.fontSize = CardFontSize;
        label.color = Ink;
        return panel;
    }

    public static UIText Text(Node parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, string value, float fontSize)
    {
        var node = parent.CreateChild(name);
        Element(node, anchor, offset, size);
        var text = node.AddComponent<UIText>();
        text.text = value;
        text.fontSize = fontSize;
        text.color = Ink;
        return text;
    }

    public static Node Button(Node parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Vector4 color, string label, float fontSize, UIShape shape, Vector4? textColor = null)
    {
        var node = parent.CreateChild(name);
        Element(node, anchor, offset, size);
        var image = node.AddComponent<UIImage>();
        image.color = color;
        image.shape = shape;
        node.AddComponent<UIButton>();
        var textNode = node.CreateChild("Text");
        textNode.AddComponent<UIElement>().stretch = true;
        var text = textNode.AddComponent<UIText>();
        text.text = label;
        text.fontSize = fontSize;
        text.color = textColor ?? Ink;
        return node;
    }
}
