using System.Numerics;

namespace Pegs.Engine;

/// <summary>Text in the scene, in its node's local XY plane, facing along the node's -Z (towards a camera behind it).</summary>
public sealed class WorldText : Component
{
    public string text = "";
    public Vector4 color = Vector4.One;

    /// <summary>Height of a capital letter in world units, before the node's scale.</summary>
    public float characterSize = 0.5f;
    public TextAlign alignment = TextAlign.Center;
    public bool bold;
    /// <summary>A thin edge round the letters, so they read on any background; clear for none.</summary>
    public Vector4 outlineColor = new(0f, 0f, 0f, 0f);
}
