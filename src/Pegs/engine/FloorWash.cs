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
    // Raised as a change of look, as every other input of the picture is: the renderer keeps what it
    // gathered of the world while nothing it reads was raised.
    public Vector4 farTint { get => _farTint; set => Set(ref _farTint, value, Change.Look); }
    private Vector4 _farTint = Vector4.One;
    public float farReach { get => _farReach; set => Set(ref _farReach, value, Change.Look); }
    private float _farReach;
    public Vector4 nearTint { get => _nearTint; set => Set(ref _nearTint, value, Change.Look); }
    private Vector4 _nearTint = Vector4.One;
    public float nearReach { get => _nearReach; set => Set(ref _nearReach, value, Change.Look); }
    private float _nearReach;
}
