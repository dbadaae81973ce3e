using System.Numerics;
using Pegs.Engine;
using Pegs.Queue;

namespace Pegs.SceneSetup;

/// <summary>
/// A rim of the game's blue round the active ring's slot that breathes slowly: of the two rings
/// at the bottom, this is the one to drag. It goes while the ring is held.
/// </summary>
public sealed class ActiveSlotMarker : Component
{
    private const float PulseHertz = 0.8f;
    private const float PulseDepth = 0.05f;

    public WorldImage image = null!;
    private float _time;

    public override void Update()
    {
        _time += DeltaTime;
        bool show = !TorusLine.torusIsLifted;
        if (image.Enabled != show) image.Enabled = show;
        float scale = 1f + PulseDepth * MathF.Sin(2f * MathF.PI * PulseHertz * _time);
        Transform.LocalScale = new Vector3(scale, scale, 1f);
    }
}
