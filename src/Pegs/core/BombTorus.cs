using System.Numerics;

namespace Pegs.Core;

/// <summary>A bomb: black, merges by value, and any merge it takes part in completes the tower.</summary>
public class BombTorus : Torus
{
    public static readonly Vector4 bombColor = new(0f, 0f, 0f, 1f);
    public static readonly Vector4 bombFire = TorusColors.Rgb(255, 128, 0);

    /// <summary>Added to a bomb's value in its saving value; any saved value this high is a bomb.</summary>
    public static readonly int valueOffset = BoardModel.BombOffset;

    protected override void AssignColors()
    {
        SetPartColor(outerTorus, bombColor);
        SetPartColor(middleTorus, bombColor);
        SetPartColor(innerTorus, bombColor);
    }

    public override bool IsBomb() => true;

    public override int GetSavingValue() => _v + valueOffset;
}
