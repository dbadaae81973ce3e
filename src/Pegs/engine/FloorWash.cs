using System.Numerics;

namespace Pegs.Engine;

/// <summary>
/// Gives a floor that fills the window its depth: the floor's colour is multiplied by
/// <see cref="farTint"/> at the window's top edge and by <see cref="nearTint"/> at its bottom edge,
/// fading to the plain floor colour over <see cref="farReach"/> and <see cref="nearReach"/> of the
/// window's height. Put it on the node of the floor's plane; a renderer shows it only where the
/// floor covers the whole window (where the sky shows, the floor is drawn plain).
/// </summary>
public sealed class FloorWash : Component
{
    public Vector4 farTint = Vector4.One;
    public float farReach;
    public Vector4 nearTint = Vector4.One;
    public float nearReach;
}
