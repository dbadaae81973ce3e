using Pegs.Core;
using Pegs.Flow;

namespace Pegs.Players;

/// <summary>
/// One literal rule: a matching top first (the highest, for a wildcard), else the lowest stack while
/// it still has room to spare, else the discard peg, else the lowest stack that takes the ring at all.
/// </summary>
public sealed class SimplePlayer : PlayerModel
{
    public override string Name => SimpleName;

    public override Pivot? ChoosePivot(GameMgr game, Torus active, Random random)
    {
        Pivot? match = null, lowest = null;
        foreach (var pivot in game.pivotsMgr.Pivots)
        {
            if (!pivot.CanLandTorus(active)) continue;
            if (pivot.Height > 0 && (active.IsRainbow() || pivot.GetLastValue() == active.Value))
            {
                if (match == null || pivot.GetLastValue() > match.GetLastValue()) match = pivot;
            }
            if (lowest == null || pivot.Height < lowest.Height) lowest = pivot;
        }
        if (match != null) return match;
        int limit = Pivot.GetTorusesLimitCnt();
        if (lowest != null && lowest.Height < limit - 1) return lowest;
        return UsableDiscard(game, active) ?? lowest;
    }
}
