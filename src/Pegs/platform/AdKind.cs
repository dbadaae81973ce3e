namespace Pegs.Engine;

/// <summary>The publisher SDK's requests that need a screen of their own.</summary>
public enum AdKind
{
    Banner,
    Interstitial,
    RewardedVideo,
    CrossPromo,
    HideCrossPromo,
    ConsentBanner,
    ConsentSettings,
    RatingPrompt,
}
