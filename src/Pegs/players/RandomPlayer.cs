using Pegs.Core;
using Pegs.Flow;

namespace Pegs.Players;

/// <summary>Any peg that takes the ring, the discard peg included, each as likely as the next: the floor any other model must beat.</summary>
public sealed class RandomPlayer : PlayerModel
{
    private readonly List<Pivot> _open = new();

    public override string Name => RandomName;

    public override Pivot? ChoosePivot(GameMgr game, Torus active, Random random)
    {
        _open.Clear();
        foreach (var pivot in game.pivotsMgr.Pivots)
        {
            if (pivot.CanLandTorus(active)) _open.Add(pivot);
        }
        if (UsableDiscard(game, active) is { } discard) _open.Add(discard);
        return _open.Count == 0 ? null : _open[random.Next(_open.Count)];
    }
}
