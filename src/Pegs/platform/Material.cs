using System.Numerics;

namespace Pegs.Engine;

/// <summary>Surface look of a mesh. Several renderers may share one; change a copy to recolour one alone.</summary>
public sealed class Material
{
    public Vector4 color = Vector4.One;

    /// <summary>See-through materials are drawn after opaque ones, back to front, without depth writes.</summary>
    public bool transparent;

    /// <summary>Unlit materials ignore the lights (labels, glows, markers).</summary>
    public bool unlit;

    /// <summary>Light given off regardless of the lights, added to the lit colour.</summary>
    public Vector4 emission = Vector4.Zero;

    public Material() { }

    public Material(Vector4 color, bool transparent = false)
    {
        this.color = color;
        this.transparent = transparent;
    }

    public Material Clone() => new() { color = color, transparent = transparent, unlit = unlit, emission = emission };
}
