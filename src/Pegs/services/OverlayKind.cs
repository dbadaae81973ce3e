using Pegs.Engine;

namespace Pegs.Services;

/// <summary>The stand-in screens of the publisher SDK and the leaderboard.</summary>
public enum OverlayKind
{
    Banner,
    Interstitial,
    RewardedVideo,
    CrossPromo,
    HideCrossPromo,
    ConsentBanner,
    ConsentSettings,
    RatingPrompt,
    RestorePurchases,
    Leaderboard,
}
