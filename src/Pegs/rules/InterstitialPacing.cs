using Pegs.Services;

namespace Pegs.Rules;

/// <summary>
/// The game's pacing of full-screen adverts, which the publisher's SDK applies to the conditions
/// <see cref="MonetizationMgr"/> sets: one may show once the first delay has passed since launch,
/// then once the spacing has passed since the last one, or at once when the most games allowed
/// between two have been played since the last (or since launch). With no conditions set, one may
/// always show.
/// </summary>
public sealed class InterstitialPacing(long launchTicks) : IInterstitialPacing
{
    private long? _lastShownTicks;
    private int _gamesSinceShown;

    public (int DelayBeforeFirstSeconds, int DelayBetweenSeconds, int MaxGamesBetween)? Conditions { get; set; }

    public bool CanShow(long nowTicks)
    {
        if (Conditions is not { } c) return true;
        if (_gamesSinceShown >= c.MaxGamesBetween) return true;
        return _lastShownTicks is long last
            ? nowTicks - last >= c.DelayBetweenSeconds * TimeSpan.TicksPerSecond
            : nowTicks - launchTicks >= c.DelayBeforeFirstSeconds * TimeSpan.TicksPerSecond;
    }

    public void Shown(long nowTicks)
    {
        _lastShownTicks = nowTicks;
        _gamesSinceShown = 0;
    }

    public void GameFinished() => _gamesSinceShown++;
}
