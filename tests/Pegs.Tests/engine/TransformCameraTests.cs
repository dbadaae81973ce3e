/*
 * Checks the geometry of transforms and cameras: rotation direction and order, placement through
 * parents, the mapping between screen and world, and which camera counts as the main one. Expected
 * values are worked out by hand or with System.Numerics, and Near compares them within a
 * tolerance. The constructor loads an empty scene, and each test adds its own nodes.
 */
using System.Numerics;
using Pegs.Tests.Support;

namespace Pegs.Tests.Engine;

[Collection("Platform")]
public sealed class TransformCameraTests
{
    private readonly TestHost _host = new();

    public TransformCameraTests() => _host.Load("t", _ => { });

    /// <summary>
    /// The tolerance limits the distance between the two points, not each coordinate by itself.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Columns: the angles in degrees, the vector to turn, the expected result. A pitch of 60 takes
    /// forward (0, 0, 1) to (0, -sin 60°, cos 60°) = (0, -0.866, 0.5).
    /// </summary>
    [Theory]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]   // pitch: forward tips down
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]    // yaw: forward turns right
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]    // roll: right turns up
    [InlineData(60, 0, 0, 0, 0, 1, 0, -0.8660254f, 0.5f)]
    public void Euler_angles_turn_the_way_a_left_handed_world_expects(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        var node = _host.Scene.CreateNode("n");
        node.Transform.LocalEulerAngles = new Vector3(x, y, z);
        Near(new Vector3(ex, ey, ez), Vector3.Transform(new Vector3(vx, vy, vz), node.Transform.Rotation));
    }

    [Fact]
    public void Euler_order_is_z_then_x_then_y()
    {
        var node = _host.Scene.CreateNode("n");
        node.Transform.LocalEulerAngles = new Vector3(30, 40, 50);
        // Concatenate applies its first argument first, so this turns about z, then x, then y.
        // Three different angles make any other order give another result.
        var byHand = Quaternion.Concatenate(Quaternion.Concatenate(
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 50 * MathF.PI / 180),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30 * MathF.PI / 180)),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, 40 * MathF.PI / 180));
        var v = new Vector3(0.3f, -1.2f, 2f);
        // Compares turned vectors and not quaternions, since q and -q are the same rotation and
        // would differ number by number.
        Near(Vector3.Transform(v, byHand), Vector3.Transform(v, node.Transform.Rotation));
        Near(new Vector3(30, 40, 50), EulerMath.ToEuler(node.Transform.LocalRotation), 1e-3f);
    }

    [Fact]
    public void World_placement_follows_the_parent_chain_and_survives_reparenting()
    {
        var parent = _host.Scene.CreateNode("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = parent.CreateChild("child");
        child.Transform.LocalPosition = new Vector3(0, 1, 1);

        // Scale, then rotate, then move: (0, 1, 1) doubles to (0, 2, 2), the yaw of 90 turns z
        // into x giving (2, 2, 0), and the parent's position adds 10 to x.
        Near(new Vector3(12, 2, 0), child.Transform.Position);

        // Setting the world position has to be converted back through the parent's scale, rotation
        // and position to a local one.
        child.Transform.Position = new Vector3(4, 5, 6);
        Near(new Vector3(4, 5, 6), child.Transform.Position);

        var other = _host.Scene.CreateNode("other");
        other.Transform.LocalEulerAngles = new Vector3(45, 0, 10);
        var worldRotation = child.Transform.Rotation;
        // The new parent is rotated differently, so the local values must change for the world
        // position and rotation to stay.
        child.SetParent(other, worldPositionStays: true);
        Near(new Vector3(4, 5, 6), child.Transform.Position);
        var v = Vector3.UnitZ;
        Near(Vector3.Transform(v, worldRotation), Vector3.Transform(v, child.Transform.Rotation));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void Screen_and_world_points_are_exact_inverses_at_every_depth(int width, int height)
    {
        _host.Platform.Screen.Width = width;
        _host.Platform.Screen.Height = height;
        var camera = _host.Scene.CreateNode("cam").AddComponent<Camera>();
        camera.Transform.LocalPosition = new Vector3(0, 33, -27.5f);
        camera.Transform.LocalEulerAngles = new Vector3(60, 0, 0);

        foreach (float depth in new[] { 0.3f, 1f, 42.5f, 1000f, 1e6f })
        foreach (var pixel in new[] { new Vector2(0, 0), new Vector2(width / 2f, height / 2f), new Vector2(width * 0.9f, height * 0.2f) })
        {
            // The z of a screen point is its depth in front of the camera, in world units; without
            // it a pixel names a whole ray.
            var world = camera.ScreenToWorldPoint(new Vector3(pixel, depth));
            var back = camera.WorldToScreenPoint(world);
            // Float world coordinates limit this to a hundredth of a pixel near the camera.
            float tolerance = Math.Max(0.01f, depth * 2e-6f);
            // The allowed error is 0.01 pixel up to a depth of 5000 and grows from there, reaching
            // 2 pixels at 1e6.
            Assert.True(MathF.Abs(back.X - pixel.X) <= tolerance && MathF.Abs(back.Y - pixel.Y) <= tolerance,
                $"depth {depth}, pixel {pixel}: came back as {back}");
            Assert.Equal(depth, back.Z, depth * 1e-5f);
        }
    }

    [Fact]
    public void Projection_puts_the_view_axis_at_the_screen_centre_and_up_is_up()
    {
        var camera = _host.Scene.CreateNode("cam").AddComponent<Camera>();
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        var centre = camera.WorldToScreenPoint(Vector3.Zero);
        // The default screen is 540 by 960, so its centre is (270, 480). The camera looks along +z
        // from -10, which puts the origin at depth 10.
        Near(new Vector3(270, 480, 10), centre);
        // The top edge of a 60° view at depth 10 is tan(30°)·10 above the axis.
        var top = camera.WorldToScreenPoint(new Vector3(0, 10 * MathF.Tan(MathF.PI / 6), 0));
        // Screen y grows upwards: the upper edge of the view lands on the full height of 960, not
        // on 0.
        Assert.Equal(960, top.Y, 2);
        var right = camera.WorldToScreenPoint(new Vector3(1, 0, 0));
        Assert.True(right.X > 270);
    }

    // The main camera is remembered between asks; each change here decides which camera is main.
    public static TheoryData<string, Action<Node, Node>, string?> CameraChanges => new()
    {
        { "the main camera switched off", (main, _) => main.SetActive(false), null },
        { "the tag moved to the other camera", (main, other) => { main.Tag = "Untagged"; other.Tag = "MainCamera"; }, "second" },
        { "the main camera destroyed", (main, _) => main.Scene.DestroyImmediate(main), null },
        // Both tagged and asked for; then only the order changes, and the first in it wins.
        { "the main camera moved behind another tagged one", (main, other) => { other.Tag = "MainCamera"; _ = main.Scene.MainCamera; main.SetAsLastSibling(); }, "second" },
        // Asked for while the tagged node has no camera; then only the camera joins it.
        { "a camera put on a tagged node that had none", (main, other) =>
        {
            main.Tag = "Untagged";
            // Shares the parent of the other two cameras. Since first has just lost its tag, this
            // is the only tagged node left.
            var bare = main.Scene.CreateNode("bare", main.Parent);
            bare.Tag = "MainCamera";
            _ = main.Scene.MainCamera;
            bare.AddComponent<Camera>();
        }, "bare" },
    };

    [Theory]
    [MemberData(nameof(CameraChanges))]
    public void The_main_camera_is_found_again_after_a_change(string what, Action<Node, Node> change, string? expected)
    {
        // A common parent makes the two nodes siblings, so moving one behind the other changes
        // which comes first in the search.
        var rig = _host.Scene.CreateNode("rig");
        var main = _host.Scene.CreateNode("first", rig);
        main.AddComponent<Camera>();
        main.Tag = "MainCamera";
        var other = _host.Scene.CreateNode("second", rig);
        other.AddComponent<Camera>();
        // Asking here makes the scene remember its answer, so the change that follows has to undo
        // a remembered camera and not merely precede the first search.
        Assert.Equal("first", _host.Scene.MainCamera?.Node.Name);
        change(main, other);
        // A null expectation means no main camera at all: the second camera has no tag and must
        // not step in for the first.
        Assert.True(expected == _host.Scene.MainCamera?.Node.Name, $"{what}: found {_host.Scene.MainCamera?.Node.Name ?? "none"}");
    }
}
