using System.Numerics;
using Pegs.Engine;
using Pegs.Services;
using Pegs.UI;

namespace Pegs.SceneSetup;

/// <summary>
/// The stand-in screens' canvas: a card for adverts, one for each message, the leaderboard, the
/// banner strip along the bottom and the cross-promotion tile. It draws over the game's canvas.
/// </summary>
public static class StandInBuilder
{
    public const int SortingOrder = 100;
    public const string BannerText = "Banner advert (stand-in)";
    public const string CrossPromoText = "More games\n(stand-in)";
    public const string LeaderboardTitle = "Leaderboard";

    private static readonly Vector2 Centre = UiFactory.Centre;
    private static readonly Vector4 BannerColor = new(0.22f, 0.24f, 0.3f, 1f);
    private static readonly Vector4 TileColor = new(0.98f, 0.83f, 0.3f, 1f);

    // Thin enough to stay under the start text and the queue: the board keeps all its room.
    public const float BannerHeight = 90f;
    /// <summary>
    /// Far wider than a window, so the strip reaches both sides at any aspect; the label inside is
    /// held to the portrait column's width instead.
    /// </summary>
    private const float BannerWidth = 100000f;
    private const float BannerFontSize = 48f;
    /// <summary>
    /// Offset of the tile's middle from the bottom right corner: with TileSize it leaves 210 - 160
    /// = 50 to the right edge, and its lower edge at 330 - 100 = 230 clears the banner's 90.
    /// </summary>
    private static readonly Vector2 TileOffset = new(-210f, 330f);
    private static readonly Vector2 TileSize = new(320f, 200f);
    private const float TileFontSize = 52f;

    private static readonly Vector2 AdvertSize = new(1250f, 1100f);
    private static readonly Vector2 MessageSize = new(1250f, 880f);
    private static readonly Vector2 LeaderboardSize = new(1250f, 1700f);
    private const float CardPadding = 80f;
    // A tall card: the usual roundness (a share of the shorter side) would round it like a pill.
    private const float TallCardRoundness = 0.07f;
    private const float TitleFontSize = 96f;
    private const float BodyFontSize = 60f;
    // Four lines of a message fit between the title and the switch.
    private const float MessageFontSize = 56f;
    private const float CountdownFontSize = 240f;
    private const float ButtonFontSize = 64f;
    private static readonly Vector2 ButtonSize = new(520f, 150f);
    /// <summary>
    /// Each button's distance from the middle: at 520 wide they leave a gap of 2 * (290 - 260) =
    /// 60, and reach 550 of the card's 625 half width.
    /// </summary>
    private const float ButtonSpread = 290f;
    private static readonly Vector2 SwitchSize = new(760f, 130f);
    private const float RowFontSize = 64f;
    // The leaderboard's columns, from the card's middle: rank and score right-aligned, the date after a gap.
    private const float RankX = -420f, RankWidth = 160f;
    /// <summary>
    /// An X is the middle of its column, so the columns span -500 to -340, -240 to 160 and 220 to
    /// 600, inside the card's half width of 625. Changing one X or width means checking its
    /// neighbours.
    /// </summary>
    private const float ScoreX = -40f, ScoreWidth = 400f;
    private const float DateX = 410f, DateWidth = 380f;
    private const float RowStep = 105f;

    public static StandInLayer Build(Scene scene)
    {
        var root = UiFactory.Canvas(scene, "StandIn", SortingOrder).Node;
        var layer = root.AddComponent<StandInLayer>();

        layer.banner = Banner(root);
        // In a wide window the tile stands at the board's side, not out in the far corner.
        var column = PortraitColumn.Add(root, "Column", root.GetComponent<Canvas>()!);
        layer.crossPromoTile = CrossPromoTile(column);
        layer.advertCard = AdvertCard(root, layer);
        layer.consentBannerCard = MessageCard(root, layer, "ConsentBannerCard");
        layer.consentSettingsCard = MessageCard(root, layer, "ConsentSettingsCard");
        layer.ratingCard = MessageCard(root, layer, "RatingCard");
        layer.restoreCard = MessageCard(root, layer, "RestoreCard");
        layer.leaderboardCard = LeaderboardCard(root, layer);
        layer.crossPromoCard = MessageCard(root, layer, "CrossPromoCard");
        // Wired last, when the layer already holds the card that the tile's click asks for.
        layer.crossPromoTile.GetComponent<UIButton>()!.AddClickHandler(layer.ShowCrossPromoCard);
        return layer;
    }

    private static Node Banner(Node root)
    {
        // The offset places the strip's middle, so half its height above the bottom anchor sets
        // its lower edge on the window's.
        var banner = UiFactory.Image(root, "Banner", new Vector2(0.5f, 0f), new Vector2(0f, BannerHeight / 2f), new Vector2(BannerWidth, BannerHeight), BannerColor).Node;
        UiFactory.Text(banner, "Label", Centre, Vector2.Zero, new Vector2(PortraitColumn.MaxWidth, BannerHeight), BannerFontSize, UiPalette.InkOnDark, BannerText);
        banner.SetActive(false);
        return banner;
    }

    private static Node CrossPromoTile(Node root)
    {
        var tile = UiFactory.Button(root, "CrossPromo", new Vector2(1f, 0f), TileOffset, TileSize, TileColor, CrossPromoText, TileFontSize, UiPalette.Ink);
        tile.SetActive(false);
        return tile;
    }

    /// <summary>A card node with its veil (which takes every touch) and an opaque card; returns the card.</summary>
    private static Node Card<T>(Node root, StandInLayer layer, string name, Vector2 size, Vector4? veil, out T card, float roundness = UiFactory.CardRoundness) where T : StandInCard, new()
    {
        var node = root.CreateChild(name);
        card = node.AddComponent<T>();
        card.layer = layer;
        var (panel, face) = UiFactory.VeiledCard(node, "Veil", size, veil, roundness);
        card.panel = panel;
        // Only the panel is switched off; the node with the card component stays active.
        panel.SetActive(false);
        return face;
    }

    private static UIButton CardButton(Node face, string name, float x, float y, Vector4 color, Vector4 ink, string text, out UIText label)
    {
        var node = UiFactory.CardButton(face, name, new Vector2(x, y), ButtonSize, color, text, ButtonFontSize, ink);
        // Card has already switched the panel off, so the search has to include inactive nodes. A
        // label is expected even where the text is empty, as on the message cards' buttons.
        label = node.GetComponentInChildren<UIText>(includeInactive: true)!;
        return node.GetComponent<UIButton>()!;
    }

    /// <summary>
    /// A centred line of text at height y; those made without a value start empty, to be filled
    /// through the card's output fields.
    /// </summary>
    private static UIText Line(Node face, string name, float y, Vector2 size, float fontSize, string value = "") =>
        UiFactory.Text(face, name, Centre, new Vector2(0f, y), size, fontSize, UiPalette.Ink, value);

    private static AdvertCard AdvertCard(Node root, StandInLayer layer)
    {
        // The stand-in advert hides the game entirely, as a real video would.
        var face = Card<AdvertCard>(root, layer, "AdvertCard", AdvertSize, UiPalette.AdVeil, out var card);
        float top = AdvertSize.Y / 2f, width = AdvertSize.X - CardPadding;
        // The UI prefix is needed: inside this class the bare name AdvertCard in an expression
        // means the method below, not the card type.
        Line(face, "Title", top - 150f, new Vector2(width, TitleFontSize * UiFactory.LineHeight), TitleFontSize, UI.AdvertCard.TitleText);
        card.kindOutput = Line(face, "Kind", top - 290f, new Vector2(width, BodyFontSize * UiFactory.LineHeight), BodyFontSize);
        card.countdownOutput = Line(face, "Countdown", -20f, new Vector2(600f, CountdownFontSize * UiFactory.LineHeight), CountdownFontSize);
        card.closeButton = CardButton(face, "CloseButton", 0f, -top + 150f, UiPalette.Quiet, UiPalette.Ink, StandInLayer.CloseText, out _);
        return card;
    }

    private static MessageCard MessageCard(Node root, StandInLayer layer, string name)
    {
        var face = Card<MessageCard>(root, layer, name, MessageSize, null, out var card);
        float top = MessageSize.Y / 2f, width = MessageSize.X - 2 * CardPadding;
        card.titleOutput = Line(face, "Title", top - 130f, new Vector2(width, TitleFontSize * UiFactory.LineHeight), TitleFontSize);
        card.bodyOutput = Line(face, "Body", 90f, new Vector2(width, 320f), MessageFontSize);
        // The switch draws its box at its left end; its label follows the box.
        var toggle = UiFactory.Image(face, "EventsSwitch", Centre, new Vector2(0f, -130f), SwitchSize, UiPalette.Clear).Node;
        card.eventsToggle = toggle.AddComponent<UIToggle>();
        // The label gives up a square as wide as the switch is high: the switch spans -380 to 380,
        // its label -250 to 380, which leaves 130 on the left for the box.
        var label = UiFactory.Text(toggle, "Label", Centre, new Vector2(SwitchSize.Y / 2f, 0f), new Vector2(SwitchSize.X - SwitchSize.Y, SwitchSize.Y),
            BodyFontSize, UiPalette.Ink, StandInLayer.SwitchText);
        label.alignment = TextAlign.Left;
        toggle.SetActive(false);
        float buttonY = -top + 130f;
        // The card gets the same spread its buttons are built with, primary on the right and
        // secondary on the left, so keep the three in step.
        card.buttonSpread = ButtonSpread;
        card.primaryButton = CardButton(face, "PrimaryButton", ButtonSpread, buttonY, UiPalette.Accent, UiPalette.InkOnDark, "", out card.primaryLabel);
        card.secondaryButton = CardButton(face, "SecondaryButton", -ButtonSpread, buttonY, UiPalette.Quiet, UiPalette.Ink, "", out card.secondaryLabel);
        return card;
    }

    private static LeaderboardCard LeaderboardCard(Node root, StandInLayer layer)
    {
        var face = Card<LeaderboardCard>(root, layer, "LeaderboardCard", LeaderboardSize, null, out var card, TallCardRoundness);
        float top = LeaderboardSize.Y / 2f;
        Line(face, "Title", top - 130f, new Vector2(LeaderboardSize.X, TitleFontSize * UiFactory.LineHeight), TitleFontSize, LeaderboardTitle);
        // The board's limit sets the number of rows, and index i in the three arrays is one row.
        // The card's height is fixed: with rows 105 apart, 11 end just above the close button and
        // a twelfth would run into it.
        int rows = LocalLeaderboard.MaxScoresPerBoard;
        card.rankOutputs = new UIText[rows];
        card.scoreOutputs = new UIText[rows];
        card.dateOutputs = new UIText[rows];
        float headerY = top - 280f;
        Cell(face, "RankHeader", RankX, headerY, RankWidth, TextAlign.Right).text = "#";
        Cell(face, "ScoreHeader", ScoreX, headerY, ScoreWidth, TextAlign.Right).text = "Score";
        Cell(face, "DateHeader", DateX, headerY, DateWidth, TextAlign.Left).text = "Date";
        for (int i = 0; i < rows; i++)
        {
            // The i + 1 keeps the header's own line free: the header is at 850 - 280 = 570, row 0
            // at 465, row 1 at 360.
            float y = headerY - (i + 1) * RowStep;
            card.rankOutputs[i] = Cell(face, "Rank", RankX, y, RankWidth, TextAlign.Right);
            card.scoreOutputs[i] = Cell(face, "Score", ScoreX, y, ScoreWidth, TextAlign.Right);
            card.dateOutputs[i] = Cell(face, "Date", DateX, y, DateWidth, TextAlign.Left);
        }
        // This text shares the middle of the card with the rows; the builder leaves both active
        // and does not choose between them.
        card.emptyOutput = Line(face, "Empty", 100f, new Vector2(LeaderboardSize.X - 2 * CardPadding, 300f), BodyFontSize, UI.LeaderboardCard.EmptyText);
        card.closeButton = CardButton(face, "CloseButton", 0f, -top + 130f, UiPalette.Accent, UiPalette.InkOnDark, StandInLayer.CloseText, out _);
        return card;
    }

    /// <summary>
    /// The alignment decides which edge of the column the text keeps to. A cell is as high as
    /// RowStep, so neighbouring rows touch without overlapping.
    /// </summary>
    private static UIText Cell(Node face, string name, float x, float y, float width, TextAlign align)
    {
        var text = UiFactory.Text(face, name, Centre, new Vector2(x, y), new Vector2(width, RowStep), RowFontSize, UiPalette.Ink);
        text.alignment = align;
        return text;
    }
}
