namespace Pegs.Services;

/// <summary>
/// When a full-screen advert may show under the display conditions the game handed the SDK. The rule is the
/// game's; the SDK applies it as the publisher would, telling it each advert shown and each game finished.
/// </summary>
public interface IInterstitialPacing
{
    /// <summary>What the game set with <see cref="IPublisherSdk.SetInterstitialDisplayConditions"/>; none until then.</summary>
    (int DelayBeforeFirstSeconds, int DelayBetweenSeconds, int MaxGamesBetween)? Conditions { get; set; }

    bool CanShow(long nowTicks);

    void Shown(long nowTicks);

    void GameFinished();
}
