using Pegs.Engine;
using Pegs.Services;

namespace Pegs.Core;

/// <summary>
/// What every board of the running game shares and what outlives a scene reload (the tuning
/// panel reloads the scene and keeps its changes): the merges in flight on all pegs, whether a
/// ring is lifted, the discard peg's countdown and the special-ring odds. It lives on the
/// platform, so a fresh launch, or a test host, starts it from these defaults in one go.
/// </summary>
public sealed class SharedBoardState
{
    public const int DefaultRainbowChance = 3;
    public const int DefaultBombChance = 3;
    public const int DefaultBombsPerLevel = 2;
    public const int DefaultRainbowsPerLevel = 3;

    /// <summary>The running game's shared state.</summary>
    public static SharedBoardState Current => Platform.Current.Shared.Get<SharedBoardState>();

    /// <summary>Merges and tower completions running on any peg; an interstitial waits until none is.</summary>
    public int totalActiveMerges;

    /// <summary>A queue ring is held up by the finger (or flying to a peg).</summary>
    public bool torusIsLifted;

    /// <summary>Seconds between the discard peg's automatic clears; a cohort can lengthen it.</summary>
    public long clearInterval = DiscardPivot.DefaultClearInterval;

    /// <summary>Percent chances of a wildcard and of a bomb when one is still available this level.</summary>
    public int rainbowChance = DefaultRainbowChance;
    public int bombChance = DefaultBombChance;

    /// <summary>Special rings each level hands out.</summary>
    public int bombsCntPerLevel = DefaultBombsPerLevel;
    public int rainbowsCntPerLevel = DefaultRainbowsPerLevel;
}
