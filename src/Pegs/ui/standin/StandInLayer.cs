using Pegs.Engine;
using Pegs.Services;

namespace Pegs.UI;

/// <summary>
/// The stand-in SDK's and leaderboard's screens in one scene, on a canvas over the game's: the
/// cards, the banner strip and the cross-promotion tile. It keeps the open cards in the order they
/// opened, so Esc closes the one on top.
/// </summary>
public sealed class StandInLayer : Component
{
    public const string ConsentTitle = "Privacy (stand-in)";
    public const string ConsentBannerBody = "Pegs can keep a log of your play in events.jsonl in its data folder. Nothing is sent anywhere. Change it any time under Menu > Privacy.";
    public const string ConsentSettingsBody = "Pegs can keep a log of play events in events.jsonl on this computer. Nothing is sent anywhere.";
    public const string KeepLogText = "Keep the log";
    public const string SwitchText = "Keep the events log";
    public const string NoLogText = "No log";
    public const string CloseText = "Close";
    public const string RatingTitle = "Enjoying Pegs?";
    public const string RatingBody = "This stands in for the store's rating prompt. It shows at most once a week.";
    public const string RateText = "Rate";
    public const string NotNowText = "Not now";
    public const string RestoreTitle = "Restore purchases";
    public const string RestoreBody = "Nothing to restore: Pegs sells nothing.";
    public const string OkText = "OK";
    public const string CrossPromoTitle = "More games (stand-in)";
    public const string CrossPromoBody = "This stands in for the publisher's showcase of its other games. There are none to show on the desktop.";

    public AdvertCard advertCard = null!;
    public MessageCard consentBannerCard = null!;
    public MessageCard consentSettingsCard = null!;
    public MessageCard ratingCard = null!;
    public MessageCard restoreCard = null!;
    public LeaderboardCard leaderboardCard = null!;
    public MessageCard crossPromoCard = null!;
    public Node banner = null!;
    public Node crossPromoTile = null!;

    private readonly List<StandInCard> _open = new();
    // The tile was asked for and not hidden since. The game asks on its start screen and may go
    // straight on to another screen (a board with no move ends the game before the first drag)
    // without hiding it; the tile belongs to the start screen, so it shows only while that does.
    private bool _crossPromoWanted;
    private UIMgr? _uiMgr;

    public bool IsCardShown => _open.Count > 0;

    public bool IsBannerShown => banner.ActiveSelf;

    public bool IsCrossPromoShown => crossPromoTile.ActiveSelf;

    public void Show(OverlayRequest request)
    {
        switch (request.Kind)
        {
            case OverlayKind.Banner:
                banner.SetActive(true);
                request.Complete(true);
                break;
            case OverlayKind.CrossPromo:
                _crossPromoWanted = true;
                FollowStartScreen();
                request.Complete(true);
                break;
            case OverlayKind.HideCrossPromo:
                _crossPromoWanted = false;
                crossPromoTile.SetActive(false);
                request.Complete(true);
                break;
            case OverlayKind.RewardedVideo:
            case OverlayKind.Interstitial:
                advertCard.Open(request);
                break;
            case OverlayKind.ConsentBanner:
                var consent = request.Consent;
                consentBannerCard.Fill(ConsentTitle, ConsentBannerBody,
                    KeepLogText, () => { if (consent != null) consent.EventsEnabled = true; },
                    NoLogText, () => { if (consent != null) consent.EventsEnabled = false; });
                consentBannerCard.Open(request);
                break;
            case OverlayKind.ConsentSettings:
                consentSettingsCard.Fill(ConsentTitle, ConsentSettingsBody, CloseText, null, showSwitch: request.Consent != null);
                consentSettingsCard.Open(request);
                break;
            case OverlayKind.RatingPrompt:
                ratingCard.Fill(RatingTitle, RatingBody, RateText, null, NotNowText, null);
                ratingCard.Open(request);
                break;
            case OverlayKind.RestorePurchases:
                restoreCard.Fill(RestoreTitle, RestoreBody, OkText, null);
                restoreCard.Open(request);
                break;
            case OverlayKind.Leaderboard:
                leaderboardCard.Open(request);
                break;
            default:
                request.CompleteUnshown();
                break;
        }
    }

    public override void LateUpdate()
    {
        if (_crossPromoWanted) FollowStartScreen();
    }

    private void FollowStartScreen()
    {
        if (_uiMgr == null || _uiMgr.Node.IsDestroyed) _uiMgr = Scene.FindAll<UIMgr>().FirstOrDefault();
        var start = _uiMgr?.startMenu;
        bool show = start == null || start.ActiveInHierarchy;
        if (crossPromoTile.ActiveSelf != show) crossPromoTile.SetActive(show);
    }

    /// <summary>A click on the "More games" tile: what the publisher's showcase would have shown.</summary>
    public void ShowCrossPromoCard()
    {
        crossPromoCard.Fill(CrossPromoTitle, CrossPromoBody, CloseText, null);
        crossPromoCard.Open(new OverlayRequest(OverlayKind.CrossPromo, null, outcomeUnshown: true));
    }

    /// <summary>Closes the card on top as its close button would; false when no card is up.</summary>
    public bool CloseTopmost()
    {
        if (_open.Count == 0) return false;
        _open[^1].Dismiss();
        return true;
    }

    internal void Opened(StandInCard card)
    {
        _open.Remove(card);
        _open.Add(card);
    }

    internal void Closed(StandInCard card) => _open.Remove(card);
}
