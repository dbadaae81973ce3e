using Pegs.Engine;
using Pegs.Services;

namespace Pegs.Core;

/// <summary>
/// The wildcard: matches any ring. Its outer and middle parts keep the template's rainbow colours;
/// only the inner part takes the fixed gold.
/// </summary>
public class RainbowTorus : Torus
{
    private const float MiddleFactor = 0.99f;

    public static readonly System.Numerics.Vector4 InnerColor = TorusColors.Rgb(255, 186, 40);

    protected override void AssignInnerSize() => SetInnerSize(MiddleFactor);

    protected override void AssignColors() => SetPartColor(innerTorus, InnerColor);

    public override bool IsRainbow() => true;

    public override int BoardRing => BoardModel.Wildcard;
}
