/*
 * Checks when PreparedWorld lets a frame reuse the world pass gathered earlier. Each test builds a
 * small scene with Build, tells Gathered which scene, camera, height and sparks state the
 * gathering was made from, then asks Holds about the state as it is now. Gathered has to come
 * first, because it sets what Holds compares against. The World record carries the built
 * components, so that a row of Changes can alter one thing and leave the rest alone.
 */
using System.Numerics;
using Pegs.Desktop.Rendering;

namespace Pegs.Tests.Desktop;

/// <summary>
/// The world pass gathered for one frame is used again only while nothing it reads has changed:
/// every kind of change to what the world draws makes it gather afresh, a change of the UI alone
/// does not.
/// </summary>
[Collection("Platform")]
public sealed class PreparedWorldTests
{
    /// <summary>
    /// Handles to what Build made, so a change reaches its target without searching the scene. A
    /// row of Changes that touches another kind of component needs a member here and its
    /// counterpart in Build.
    /// </summary>
    public sealed record World(Scene Scene, Camera Camera, Node Ring, MeshRenderer Mesh, ContactShadow Shadow,
        FloorWash Wash, DirectionalLight Light, WorldText Label, UIText Score, ParticleBurst Sparks);

    // The change, and whether what was gathered before it still holds after it.
    public static TheoryData<string, Action<TestHost, World>, bool> Changes => new()
    {
        { "nothing", (_, _) => { }, true },
        { "a score text changed", (_, w) => w.Score.text = "12", true },
        { "a ring moved", (_, w) => w.Ring.Transform.LocalPosition = new Vector3(1, 0, 0), false },
        { "a ring switched off", (_, w) => w.Ring.SetActive(false), false },
        { "a mesh hidden", (_, w) => w.Mesh.visible = false, false },
        { "a mesh switched off", (_, w) => w.Mesh.Enabled = false, false },
        { "a material's colour", (_, w) => w.Mesh.material.color = new Vector4(1, 0, 0, 1), false },
        { "a shadow's radius", (_, w) => w.Shadow.radius = 2f, false },
        { "a shadow's darkness", (_, w) => w.Shadow.darkness = 0.5f, false },
        { "the floor wash's reach", (_, w) => w.Wash.farReach = 0.3f, false },
        { "the floor wash's tint", (_, w) => w.Wash.nearTint = new Vector4(0.5f, 0.5f, 0.5f, 1), false },
        { "the light's intensity", (_, w) => w.Light.intensity = 0.5f, false },
        { "a label's text", (_, w) => w.Label.text = "4", false },
        { "the camera's field of view", (_, w) => w.Camera.fieldOfView = 40f, false },
        { "a node added with a mesh", (_, w) => w.Scene.CreateNode("new").AddComponent<MeshRenderer>(), false },
        { "an image put on a node there", (_, w) => w.Ring.AddComponent<WorldImage>(), false },
        { "a node destroyed", (_, w) => w.Scene.DestroyImmediate(w.Ring), false },
        { "the window resized", (host, _) => host.Platform.Screen.Width = 700, false },
        { "sparks thrown", (_, w) => w.Sparks.Play(), false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void What_was_gathered_holds_until_something_the_world_draws_changes(string what, Action<TestHost, World> change, bool holds)
    {
        var host = new TestHost();
        World world = null!;
        host.Load("w", scene => world = Build(scene));
        // One tick passes before gathering, so whatever the first tick alters is already part of
        // what is gathered and is not mistaken for the change under test.
        host.Step();
        var prepared = new PreparedWorld();
        prepared.Gathered(world.Scene, world.Camera, 960, sparks: false);
        // Without this check a row expecting false would pass even if the gathering had never held
        // at all.
        Assert.True(prepared.Holds(world.Scene, world.Camera, 960, SparksFlying(world)), "nothing changed, yet the gathering did not hold");

        // Asked between frames, as a change made by the host or a test is: the next frame's drawing
        // must see it whether or not a tick came between.
        change(host, world);
        // Camera and height are the same in both questions, so a change has to be noticed through
        // the scene, the screen or the sparks flag. The resize row sets only the width, to 700,
        // while the height passed stays 960.
        Assert.True(holds == prepared.Holds(world.Scene, world.Camera, 960, SparksFlying(world)),
            holds ? $"{what}: gathered afresh for a change the world does not draw" : $"{what}: the old gathering was kept");
    }

    [Fact]
    public void Nothing_is_kept_with_the_caches_off_or_through_another_camera_or_height()
    {
        var host = new TestHost();
        host.Platform.Scenes.CachesOff = true;
        World world = null!;
        host.Load("w", scene => world = Build(scene));
        var prepared = new PreparedWorld();
        prepared.Gathered(world.Scene, world.Camera, 960, sparks: false);
        // Scene, camera, height and sparks all match what was gathered, which leaves CachesOff as
        // the reason for the refusal.
        Assert.False(prepared.Holds(world.Scene, world.Camera, 960, false));

        var cached = new TestHost();
        // The builder assigns the same captured variable again, so from here on world means the
        // scene of the host whose caches are on.
        cached.Load("w", scene => world = Build(scene));
        prepared.Gathered(world.Scene, world.Camera, 960, sparks: false);
        var other = world.Scene.CreateNode("other camera").AddComponent<Camera>();
        Assert.False(prepared.Holds(world.Scene, other, 960, false));
        // One pixel of height is enough to refuse: 961 is asked for against 960 gathered.
        Assert.False(prepared.Holds(world.Scene, world.Camera, 961, false));
        // Sparks that were flying when it was gathered may have landed since, raising nothing.
        prepared.Gathered(world.Scene, world.Camera, 960, sparks: true);
        Assert.False(prepared.Holds(world.Scene, world.Camera, 960, false));
    }

    /// <summary>
    /// Worked out at each question rather than stored, so the row that calls Play turns the
    /// argument from the false given to Gathered into true.
    /// </summary>
    private static bool SparksFlying(World w) => w.Sparks.IsActiveAndEnabled && w.Sparks.IsPlaying;

    /// <summary>
    /// Makes one target for each row of Changes. The label is a child of the ring, so moving,
    /// switching off or destroying the ring affects both.
    /// </summary>
    private static World Build(Scene scene)
    {
        var camera = scene.CreateNode("camera").AddComponent<Camera>();
        camera.Node.Tag = "MainCamera";
        var floor = scene.CreateNode("floor");
        floor.AddComponent<MeshRenderer>().shape = MeshShape.Plane;
        var wash = floor.AddComponent<FloorWash>();
        var light = scene.CreateNode("light").AddComponent<DirectionalLight>();
        var ring = scene.CreateNode("ring");
        var mesh = ring.AddComponent<MeshRenderer>();
        mesh.shape = MeshShape.Torus;
        var shadow = ring.AddComponent<ContactShadow>();
        var label = ring.CreateChild("label").AddComponent<WorldText>();
        // Differs from the "4" its row assigns, so that row is a real change of text.
        label.text = "2";
        var sparks = scene.CreateNode("sparks").AddComponent<ParticleBurst>();
        // The score hangs under a canvas and so belongs to the UI, which is why changing its text
        // is expected to leave the gathering valid.
        var canvas = scene.CreateNode("canvas");
        canvas.AddComponent<Canvas>();
        var scoreNode = canvas.CreateChild("score");
        scoreNode.AddComponent<UIElement>();
        var score = scoreNode.AddComponent<UIText>();
        return new World(scene, camera, ring, mesh, shadow, wash, light, label, score, sparks);
    }
}
