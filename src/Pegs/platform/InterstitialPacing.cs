namespace Pegs.Engine;

/// <summary>
/// The display conditions a publisher applies to full-screen adverts: none before the first delay
/// has passed since launch, none closer together than the spacing. The games count of the
/// conditions is kept but not applied: no stand-in SDK counts games.
/// </summary>
public sealed class InterstitialPacing(long launchTicks)
{
    private long? _lastShownTicks;

    public (int DelayBeforeFirstSeconds, int DelayBetweenSeconds, int MaxGamesBetween)? Conditions { get; set; }

    /// <summary>Whether an interstitial may show at <paramref name="nowTicks"/>; with no conditions set, it may.</summary>
    public bool CanShow(long nowTicks)
    {
        if (Conditions is not { } c) return true;
        return _lastShownTicks is long last
            ? nowTicks - last >= c.DelayBetweenSeconds * TimeSpan.TicksPerSecond
            : nowTicks - launchTicks >= c.DelayBeforeFirstSeconds * TimeSpan.TicksPerSecond;
    }

    public void Shown(long nowTicks) => _lastShownTicks = nowTicks;
}
