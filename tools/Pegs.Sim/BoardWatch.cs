using Pegs.Flow;

namespace Pegs.Sim;

/// <summary>
/// Looks at the row after every frame: the highest ring on it, and towers (a peg that held rings and
/// is empty the next frame while the game runs: only a completed tower empties a peg in play).
/// </summary>
public sealed class BoardWatch
{
    private readonly int[] _heights = new int[8];

    public int Towers { get; private set; }
    public int Highest { get; private set; }

    public void Look(GameMgr? game)
    {
        if (game == null) return;
        var pegs = game.pivotsMgr.Pivots;
        for (int i = 0; i < pegs.Count && i < _heights.Length; i++)
        {
            var rings = pegs[i].toruses;
            foreach (var ring in rings) Highest = Math.Max(Highest, ring.Value);
            if (game.IsActive && _heights[i] > 0 && rings.Count == 0) Towers++;
            _heights[i] = rings.Count;
        }
    }
}
