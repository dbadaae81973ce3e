namespace Pegs.Engine;

/// <summary>
/// A soft dark disc on the ground under its node, as light blocked by what stands there would
/// leave: <see cref="darkness"/> at the middle (0 none, 1 black), fading to nothing at
/// <see cref="radius"/> world units. It lies in the node's ground plane (world XZ at the node's
/// height) and is hidden by whatever stands in front of it.
/// </summary>
public sealed class ContactShadow : Component
{
    // Raised as a change of look, as every other input of the picture is: the renderer keeps what it
    // gathered of the world while nothing it reads was raised.
    public float radius { get => _radius; set => Set(ref _radius, value, Change.Look); }
    private float _radius = 1f;
    public float darkness { get => _darkness; set => Set(ref _darkness, value, Change.Look); }
    private float _darkness = 0.25f;
}
