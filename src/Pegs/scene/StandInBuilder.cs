using System.Numerics;
using Pegs.Engine;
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

    private static readonly Vector4 Veil = new(0.05f, 0.06f, 0.1f, 0.78f);
    private static readonly Vector4 Edge = new(0.55f, 0.6f, 0.7f, 1f);
    private static readonly Vector4 Face = Vector4.One;
    private static readonly Vector4 BannerColor = new(0.22f, 0.24f, 0.3f, 1f);
    private static readonly Vector4 TileColor = new(0.98f, 0.83f, 0.3f, 1f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private const float EdgeWidth = 12f;

    // Thin enough to stay under the start text and the queue: the board keeps all its room.
    public const float BannerHeight = 90f;
    private const float BannerFontSize = 48f;
    private static readonly Vector2 TileOffset = new(-210f, 330f);
    private static readonly Vector2 TileSize = new(320f, 200f);
    private const float TileFontSize = 52f;

    private static readonly Vector2 AdvertSize = new(1250f, 1100f);
    private static readonly Vector2 MessageSize = new(1250f, 1000f);
    private static readonly Vector2 LeaderboardSize = new(1250f, 1700f);
    private const float TitleFontSize = 96f;
    private const float BodyFontSize = 60f;
    private const float ButtonFontSize = 64f;
    private static readonly Vector2 ButtonSize = new(520f, 150f);
    private const float RowFontSize = 64f;
    private const float RowStep = 105f;

    public static StandInLayer Build(Scene scene)
    {
        var root = scene.CreateNode("StandIn");
        root.AddComponent<Canvas>().sortingOrder = SortingOrder;
        var layer = root.AddComponent<StandInLayer>();

        layer.banner = Banner(root);
        layer.crossPromoTile = CrossPromoTile(root);
        layer.advertCard = AdvertCard(root, layer);
        layer.consentBannerCard = MessageCard(root, layer, "ConsentBannerCard");
        layer.consentSettingsCard = MessageCard(root, layer, "ConsentSettingsCard");
        layer.ratingCard = MessageCard(root, layer, "RatingCard");
        layer.restoreCard = MessageCard(root, layer, "RestoreCard");
        layer.leaderboardCard = LeaderboardCard(root, layer);
        return layer;
    }

    private static Node Banner(Node root)
    {
        var banner = root.CreateChild("Banner");
        UiBuilder.Element(banner, new Vector2(0.5f, 0f), new Vector2(0f, BannerHeight / 2f), new Vector2(100000f, BannerHeight));
        banner.AddComponent<UIImage>().color = BannerColor;
        var text = UiBuilder.Text(banner, "Label", Centre, Vector2.Zero, new Vector2(2000f, BannerHeight), BannerText, BannerFontSize);
        text.color = Vector4.One;
        banner.SetActive(false);
        return banner;
    }

    private static Node CrossPromoTile(Node root)
    {
        var tile = root.CreateChild("CrossPromo");
        UiBuilder.Element(tile, new Vector2(1f, 0f), TileOffset, TileSize);
        var image = tile.AddComponent<UIImage>();
        image.color = TileColor;
        image.shape = UIShape.Rounded;
        UiBuilder.Text(tile, "Label", Centre, Vector2.Zero, TileSize, CrossPromoText, TileFontSize);
        tile.SetActive(false);
        return tile;
    }

    /// <summary>A card node with its veil (which takes every touch) and an opaque, edged face; returns the face.</summary>
    private static Node Card<T>(Node root, StandInLayer layer, string name, Vector2 size, out T card) where T : StandInCard, new()
    {
        var node = root.CreateChild(name);
        card = node.AddComponent<T>();
        card.layer = layer;
        var veil = UiBuilder.Panel(node, "Veil", Veil);
        card.panel = veil;
        var edge = veil.CreateChild("Edge");
        UiBuilder.Element(edge, Centre, Vector2.Zero, size + new Vector2(EdgeWidth * 2f));
        var edgeImage = edge.AddComponent<UIImage>();
        edgeImage.color = Edge;
        edgeImage.shape = UIShape.Rounded;
        edgeImage.cornerRoundness = 0.08f;
        var face = edge.CreateChild("Face");
        UiBuilder.Element(face, Centre, Vector2.Zero, size);
        var faceImage = face.AddComponent<UIImage>();
        faceImage.color = Face;
        faceImage.shape = UIShape.Rounded;
        faceImage.cornerRoundness = 0.08f;
        veil.SetActive(false);
        return face;
    }

    private static UIButton CardButton(Node face, string name, Vector2 offset, Vector4 color, Vector4 ink, out UIText label)
    {
        var node = GameFlowSceneBuilder.MenuButton(face, name, offset, ButtonSize, color, "", ButtonFontSize, ink);
        label = node.GetComponentInChildren<UIText>(includeInactive: true)!;
        return node.GetComponent<UIButton>()!;
    }

    private static AdvertCard AdvertCard(Node root, StandInLayer layer)
    {
        var face = Card<AdvertCard>(root, layer, "AdvertCard", AdvertSize, out var card);
        float top = AdvertSize.Y / 2f;
        UiBuilder.Text(face, "Title", Centre, new Vector2(0f, top - 150f), new Vector2(AdvertSize.X, 140f), UI.AdvertCard.TitleText, TitleFontSize);
        card.kindOutput = UiBuilder.Text(face, "Kind", Centre, new Vector2(0f, top - 290f), new Vector2(AdvertSize.X, 100f), "", BodyFontSize);
        card.countdownOutput = UiBuilder.Text(face, "Countdown", Centre, new Vector2(0f, -20f), new Vector2(600f, 340f), "", 240f);
        card.closeButton = CardButton(face, "CloseButton", new Vector2(0f, -top + 150f), GameFlowSceneBuilder.BarBackColor, UiBuilder.Ink, out var label);
        label.text = StandInLayer.CloseText;
        return card;
    }

    private static MessageCard MessageCard(Node root, StandInLayer layer, string name)
    {
        var face = Card<MessageCard>(root, layer, name, MessageSize, out var card);
        float top = MessageSize.Y / 2f;
        card.titleOutput = UiBuilder.Text(face, "Title", Centre, new Vector2(0f, top - 130f), new Vector2(MessageSize.X - 100f, 140f), "", TitleFontSize);
        card.bodyOutput = UiBuilder.Text(face, "Body", Centre, new Vector2(0f, 90f), new Vector2(MessageSize.X - 160f, 400f), "", BodyFontSize);
        var toggle = face.CreateChild("EventsSwitch");
        UiBuilder.Element(toggle, Centre, new Vector2(0f, -150f), new Vector2(130f, 130f));
        toggle.AddComponent<UIImage>().color = new Vector4(0f, 0f, 0f, 0f);
        card.eventsToggle = toggle.AddComponent<UIToggle>();
        toggle.SetActive(false);
        float buttonY = -top + 130f;
        card.primaryButton = CardButton(face, "PrimaryButton", new Vector2(290f, buttonY), GameFlowSceneBuilder.AccentColor, Vector4.One, out card.primaryLabel);
        card.secondaryButton = CardButton(face, "SecondaryButton", new Vector2(-290f, buttonY), GameFlowSceneBuilder.BarBackColor, UiBuilder.Ink, out card.secondaryLabel);
        return card;
    }

    private static LeaderboardCard LeaderboardCard(Node root, StandInLayer layer)
    {
        var face = Card<LeaderboardCard>(root, layer, "LeaderboardCard", LeaderboardSize, out var card);
        float top = LeaderboardSize.Y / 2f;
        UiBuilder.Text(face, "Title", Centre, new Vector2(0f, top - 130f), new Vector2(LeaderboardSize.X, 140f), "Leaderboard", TitleFontSize);
        int rows = LocalLeaderboard.MaxScoresPerBoard;
        card.rankOutputs = new UIText[rows];
        card.scoreOutputs = new UIText[rows];
        card.dateOutputs = new UIText[rows];
        for (int i = 0; i < rows; i++)
        {
            float y = top - 300f - i * RowStep;
            card.rankOutputs[i] = Cell(face, "Rank", -450f, y, 160f, TextAlign.Right);
            card.scoreOutputs[i] = Cell(face, "Score", -80f, y, 420f, TextAlign.Right);
            card.dateOutputs[i] = Cell(face, "Date", 330f, y, 420f, TextAlign.Left);
        }
        card.emptyOutput = UiBuilder.Text(face, "Empty", Centre, new Vector2(0f, 100f), new Vector2(LeaderboardSize.X - 200f, 300f), UI.LeaderboardCard.EmptyText, BodyFontSize);
        card.closeButton = CardButton(face, "CloseButton", new Vector2(0f, -top + 130f), GameFlowSceneBuilder.AccentColor, Vector4.One, out var label);
        label.text = StandInLayer.CloseText;
        return card;
    }

    private static UIText Cell(Node face, string name, float x, float y, float width, TextAlign align)
    {
        var text = UiBuilder.Text(face, name, Centre, new Vector2(x, y), new Vector2(width, RowStep), "", RowFontSize);
        text.alignment = align;
        return text;
    }
}
