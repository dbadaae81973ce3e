/*
 * Each frame turns the node about its Y axis and rescales its children, taking each child's place
 * in the list as its twinkle phase.
 */
using System.Numerics;
using Pegs.Engine;
using Pegs.Services;

namespace Pegs.SceneSetup;

/// <summary>The stars of a top-value ring circle slowly and twinkle, each a little out of step.</summary>
public sealed class StarsSparkle : Component
{
    private const float TurnDegreesPerSecond = 60f;
    private const float TwinkleSpeed = 6f;
    private const float TwinkleDepth = 0.35f;
    private const float PhasePerStar = 1.3f;

    public float starSize = 0.09f;

    public override void Update()
    {
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(e.X, e.Y + TurnDegreesPerSecond * DeltaTime, e.Z);
        var children = Node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            // The scale swings 35% either way, from 0.0585 to 0.1215 at the default size, and each
            // star runs 1.3 radians ahead of the one before.
            float s = starSize * (1f + TwinkleDepth * MathF.Sin((float)Time * TwinkleSpeed + i * PhasePerStar));
            children[i].Transform.LocalScale = new Vector3(s, s, s);
        }
    }
}
