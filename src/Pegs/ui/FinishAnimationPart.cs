using System.Numerics;
using Pegs.Engine;
using Pegs.Services;

namespace Pegs.UI;


/// <summary>One piece of the burst: flies in a straight line, spinning, for two seconds.</summary>
public sealed class FinishAnimationPart : IPoolable
{
    public UIImage image = null!;

    private float _tl;
    private float _power;
    private float _angle;
    private int _dir;

    /// <summary>
    /// Places the piece at its corner. Its turn is left as the last burst left it: a reused piece
    /// spins on from there, so the pieces of a burst do not all start square.
    /// </summary>
    public void SetStart(Vector2 start)
    {
        var element = GetComponent<UIElement>();
        if (element != null) element.anchoredPosition = start;
        else Transform.LocalPosition = new Vector3(start, 0);
    }

    /// <summary>Starts the piece: +1 flies rightwards and spins clockwise, -1 the mirror image.</summary>
    public void Init(int dir)
    {
        var random = this.Services().Random;
        image.color = HsvToRgb(random.Range(0f, 1f));
        _dir = dir;
        _tl = FinishAnimationMgr.PieceLifetime;
        _power = random.Range(FinishAnimationMgr.MinPower, FinishAnimationMgr.MaxPower);
        _angle = random.Range(FinishAnimationMgr.MinAngle, FinishAnimationMgr.MaxAngle) * 0.017453292f;
    }

    public override bool CanRemove() => _tl < 0f;

    public override void Update()
    {
        var step = new Vector2(MathF.Cos(_angle) * _dir, MathF.Sin(_angle)) * _power * DeltaTime;
        var element = GetComponent<UIElement>();
        if (element != null) element.anchoredPosition += step;
        else Transform.LocalPosition += new Vector3(step, 0);
        _tl -= DeltaTime;
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(0, 0, e.Z + _power / -10f * DeltaTime * _dir);
    }

    private static Vector4 HsvToRgb(float h)
    {
        float x = h * 6f;
        int sector = (int)MathF.Floor(x) % 6;
        float f = x - MathF.Floor(x);
        float q = 1f - f;
        return sector switch
        {
            0 => new Vector4(1, f, 0, 1),
            1 => new Vector4(q, 1, 0, 1),
            2 => new Vector4(0, 1, f, 1),
            3 => new Vector4(0, q, 1, 1),
            4 => new Vector4(f, 0, 1, 1),
            _ => new Vector4(1, 0, q, 1),
        };
    }
}
