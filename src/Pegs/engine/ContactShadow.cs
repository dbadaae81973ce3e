namespace Pegs.Engine;

/// <summary>
/// A soft dark disc on the ground under its node, as light blocked by what stands there would
/// leave: <see cref="darkness"/> at the middle (0 none, 1 black), fading to nothing at
/// <see cref="radius"/> world units. It lies in the node's ground plane (world XZ at the node's
/// height) and is hidden by whatever stands in front of it.
/// </summary>
public sealed class ContactShadow : Component
{
    public float radius = 1f;
    public float darkness = 0.25f;
}
