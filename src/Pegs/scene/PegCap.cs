using System.Numerics;
using Pegs.Core;
using Pegs.Engine;
using Pegs.Services;

namespace Pegs.SceneSetup;

/// <summary>A rounded top on the peg's column, placed once the column's height is known.</summary>
public sealed class PegCap : Component
{
    public static readonly Vector3 Size = new(0.48f, 0.3f, 0.48f);

    public Pivot pivot = null!;

    public override void Start()
    {
        Transform.LocalPosition = new Vector3(0f, pivot.h * Torus.GetTorusHeight(), 0f);
        // The cap continues the column's top segment.
        var segments = pivot.Node.GetComponentsInChildren<PegSegment>();
        var renderer = GetComponent<MeshRenderer>();
        if (segments.Count > 0 && renderer != null)
        {
            var top = segments[^1].GetComponentInChildren<MeshRenderer>();
            if (top != null) renderer.material.color = top.material.color;
        }
    }
}
