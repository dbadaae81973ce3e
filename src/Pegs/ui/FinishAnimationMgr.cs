using System.Numerics;
using Pegs.Engine;

namespace Pegs.UI;


/// <summary>
/// The celebratory burst: coloured pieces shot up from the two bottom corners of the screen.
/// The pieces are made once and reused, so a burst creates nothing.
/// </summary>
public sealed class FinishAnimationMgr : Component
{
    public const int PiecesPerSide = 100;
    /// <summary>Canvas offset of the two corners the pieces start from.</summary>
    public const float CornerOffset = 800f;
    public const float PieceLifetime = 2f;
    public const int MinPower = 1500, MaxPower = 4000;
    public const int MinAngle = 20, MaxAngle = 70;

    /// <summary>The pieces (made by the scene under this node); at least 200 for a full burst.</summary>
    public List<FinishAnimationPart> pieces = new();

    /// <summary>Pieces flying now.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var p in pieces) if (p.Node.ActiveSelf) n++;
            return n;
        }
    }

    public void Init()
    {
        foreach (var p in pieces) p.Node.SetActive(false);
        var random = Platform.Current.Random;
        int next = 0;
        for (int side = 0; side < 2; side++)
        {
            int dir = side == 0 ? 1 : -1;
            for (int i = 0; i < PiecesPerSide && next < pieces.Count; i++, next++)
            {
                var piece = pieces[next];
                piece.Node.SetActive(true);
                piece.Launch(new Vector2(-dir * CornerOffset, -CornerOffset), dir, random);
            }
        }
    }
}
