namespace Pegs.Engine;

/// <summary>The flat ends of a cylinder, top (+Y) and bottom.</summary>
[Flags]
public enum CylinderEnds
{
    None = 0,
    Bottom = 1 << 0,
    Top = 1 << 1,
    Both = Bottom | Top,
}
