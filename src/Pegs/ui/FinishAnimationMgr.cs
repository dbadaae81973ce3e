using System.Numerics;
using Pegs.Engine;
using Pegs.Services;

namespace Pegs.UI;


/// <summary>
/// The celebratory burst: coloured pieces shot up from the two bottom corners of the screen.
/// The pieces come from a pool made once, so a burst creates nothing.
/// </summary>
public sealed class FinishAnimationMgr : Component
{
    public const int PiecesPerSide = 100;
    /// <summary>Canvas offset of the two corners the pieces start from.</summary>
    public const float CornerOffset = 800f;
    public const float PieceLifetime = 2f;
    public const int MinPower = 1500, MaxPower = 4000;
    public const int MinAngle = 20, MaxAngle = 70;

    /// <summary>The pieces; at least 200 for a full burst.</summary>
    public Pool finishAnimationParts = null!;

    /// <summary>Pieces flying now.</summary>
    public int ActiveCount => finishAnimationParts.used.Count;

    /// <summary>
    /// A new burst: the one still flying vanishes, then 100 pieces leave each bottom corner. A pool
    /// with fewer parts than that gives what it has; the missing pieces are simply not there.
    /// </summary>
    public void Init()
    {
        finishAnimationParts.Init();
        for (int side = 0; side < 2; side++)
        {
            int dir = side == 0 ? 1 : -1;
            for (int i = 0; i < PiecesPerSide; i++)
            {
                if (finishAnimationParts.GetPart() is not FinishAnimationPart piece) continue;
                piece.SetStart(new Vector2(-dir * CornerOffset, -CornerOffset));
                piece.Init(dir);
            }
        }
    }
}
