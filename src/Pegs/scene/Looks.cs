using System.Numerics;
using Pegs.Flow;
using Pegs.Engine;
using Pegs.Services;
using Pegs.Storage;

namespace Pegs.SceneSetup;

/// <summary>Small helpers the scene builders share: meshes, flat images and the few fixed colours of the board.</summary>
internal static class Looks
{
    /// <summary>Turns a node's XY plane (images, labels) to lie on the ground, facing up.</summary>
    public static readonly Vector3 FlatOnGround = new(90f, 0f, 0f);

    public static readonly Vector4 White = Vector4.One;
    public static readonly Vector4 Invisible = new(1f, 1f, 1f, 0f);
    public static readonly Vector4 LabelColor = new(1f, 1f, 1f, 1f);
    public static readonly Vector4 GhostColor = new(0.55f, 0.7f, 1f, 0.5f);
    public static readonly Vector4 GuideColor = new(0.35f, 0.55f, 0.95f, 0.45f);
    /// <summary>The guide over a peg that will not take the ring: the refusal red, as see-through.</summary>
    public static readonly Vector4 RefusedGuideColor = new(0.86f, 0.26f, 0.22f, 0.55f);
    public static readonly Vector4 StarColor = new(1f, 0.86f, 0.2f, 1f);
    public static readonly Vector4 StarGlow = new(0.9f, 0.75f, 0.2f, 0f);
    public static readonly Vector4 MarkerColor = new(0.86f, 0.86f, 0.86f, 1f);
    // On the black floor a marker is a grey a step lighter than the floor's own circles, so it shows.
    public static readonly Vector4 MarkerOnDarkFloorColor = new(0.24f, 0.24f, 0.24f, 1f);

    /// <summary>Whether the colour scheme stored for <paramref name="scene"/> lays the black floor.</summary>
    public static bool IsFloorDark(Scene? scene) =>
        SceneServices.Of(scene).Settings.GetInt(SettingsKeys.ColorSchemeType, SettingsKeys.ColorSchemeTypeDefault) == GameMgr.DarkScheme;

    /// <summary>A ground marker that stands out from the floor the colour scheme lays.</summary>
    public static Vector4 MarkerColorOnFloor(Scene? scene) => IsFloorDark(scene) ? MarkerOnDarkFloorColor : MarkerColor;

    public static MeshRenderer Mesh(Node node, MeshShape shape, Vector4 color, float tubeRatio = 0.3f, bool transparent = false)
    {
        var renderer = node.AddComponent<MeshRenderer>();
        renderer.shape = shape;
        renderer.tubeRatio = tubeRatio;
        renderer.material = new Material(color, transparent);
        return renderer;
    }

    public static Node Child(Node parent, string name, Vector3 position, Vector3 scale, Vector3? euler = null)
    {
        var node = parent.CreateChild(name);
        node.Transform.LocalPosition = position;
        node.Transform.LocalScale = scale;
        if (euler is Vector3 e) node.Transform.LocalEulerAngles = e;
        return node;
    }

    /// <summary>A flat image on the ground, a hair above it so it does not fight with the floor.</summary>
    public static WorldImage GroundImage(Node parent, string name, Vector3 position, Vector2 size, Vector4 color, UIShape shape, bool raycastTarget = false)
    {
        var node = Child(parent, name, position, Vector3.One, FlatOnGround);
        var image = node.AddComponent<WorldImage>();
        image.size = size;
        image.color = color;
        image.shape = shape;
        image.raycastTarget = raycastTarget;
        return image;
    }
}
