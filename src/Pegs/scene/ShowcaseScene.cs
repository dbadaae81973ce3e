/*
 * Builds a fixed demonstration scene in code, node by node, once the scene manager runs the
 * builder registered under the scene's name. World objects come first, mostly through a helper
 * that returns the renderer so that the builder can adjust its material or tube. The canvas is
 * built last and hands back its bar and dial, which the animator on the canvas node then drives
 * together with the spinner and the sparks. Clicks take a separate path, through a counter
 * component wired to the button, its text and the lamp.
 */
using System.Numerics;
using Pegs.Engine;
using Pegs.Services;

namespace Pegs.SceneSetup;

/// <summary>
/// A scene that shows what the renderer can draw: lit meshes, a see-through ring, world labels and
/// images, sparks, and a canvas with a panel, texts, a counting button, a toggle and a text field.
/// The desktop window tests look for its marker sphere and its button.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "showcase";

    /// <summary>
    /// Tilted 60 degrees down from height 33, the view meets the floor 33 / tan 60, about 19, units
    /// ahead, near z = -8.5. The pegs stand at z = -8, so moving one of these values alone takes
    /// them off centre.
    /// </summary>
    public static readonly Vector3 CameraPosition = new(0f, 33f, -27.5f);
    public static readonly Vector3 CameraEuler = new(60f, 0f, 0f);

    /// <summary>An unlit magenta sphere: a colour nothing else in the scene has.</summary>
    public static readonly Vector3 MarkerPosition = new(-7f, 1.5f, -15f);
    public const float MarkerDiameter = 1.6f;
    public static readonly Vector4 MarkerColor = new(1f, 0f, 1f, 1f);

    public static readonly Vector4 TitleColor = new(1f, 1f, 1f, 1f);
    public static readonly Vector4 PanelColor = new(0.05f, 0.07f, 0.12f, 0.85f);

    private const float TubeRatio = 0.28f;
    private const float RingScale = 2.2f;
    /// <summary>
    /// Tube thickness in world units, 2 * 0.28 * 2.2 = 1.232, which is also the vertical step
    /// between stacked rings. It follows the ratio and the scale, so changing either keeps the
    /// stacks touching without gaps or overlap.
    /// </summary>
    private static readonly float RingHeight = 2f * TubeRatio * RingScale;

    private static readonly Vector4[] RingColors =
    {
        new(0.95f, 0.35f, 0.3f, 1f), new(0.98f, 0.7f, 0.2f, 1f), new(0.35f, 0.8f, 0.4f, 1f),
        new(0.3f, 0.55f, 0.95f, 1f), new(0.7f, 0.4f, 0.9f, 1f),
    };

    /// <summary>
    /// Only hands over the builder; no node is created until the manager invokes it.
    /// </summary>
    public static void Register(SceneManager scenes) => scenes.Register(Name, Build);

    /// <summary>
    /// Adds its nodes without looking for existing ones, so a second run on the same scene would
    /// duplicate everything.
    /// </summary>
    public static void Build(Scene scene)
    {
        var camera = scene.CreateNode("Main Camera");
        // The main camera is looked up by this tag, so the node's name alone is not enough.
        camera.Tag = "MainCamera";
        camera.Transform.LocalPosition = CameraPosition;
        camera.Transform.LocalEulerAngles = CameraEuler;
        camera.AddComponent<Camera>().backgroundColor = new Vector4(0.55f, 0.75f, 0.95f, 1f);

        var sun = scene.CreateNode("Directional Light");
        sun.Transform.LocalEulerAngles = new Vector3(50f, -30f, 0f);
        sun.AddComponent<DirectionalLight>();

        var floor = Mesh(scene, "Floor", MeshShape.Plane, new Vector3(0f, 0f, -8f), new Vector3(40f, 1f, 60f), new Vector4(0.32f, 0.45f, 0.38f, 1f));
        floor.Node.Transform.LocalEulerAngles = Vector3.Zero;

        float[] pegX = { -6f, 0f, 6f };
        int[] stack = { 2, 4, 1 };
        // Runs on across the pegs instead of restarting on each: the seven rings take colours 0,
        // 1, then 2, 3, 4, 0, then 1.
        int colour = 0;
        for (int p = 0; p < pegX.Length; p++)
        {
            Mesh(scene, $"Peg {p}", MeshShape.Cylinder, new Vector3(pegX[p], 3.5f, -8f), new Vector3(0.6f, 7f, 0.6f), new Vector4(0.85f, 0.75f, 0.6f, 1f));
            for (int k = 0; k < stack[p]; k++)
            {
                // The half step puts the lowest ring's centre at 0.616, so its underside rests on
                // the floor at y = 0; the next centre is at 1.848.
                var ring = Mesh(scene, $"Ring {p}.{k}", MeshShape.Torus, new Vector3(pegX[p], RingHeight * (k + 0.5f), -8f), new Vector3(RingScale), RingColors[colour++ % RingColors.Length]);
                ring.tubeRatio = TubeRatio;
                // Only the top ring of a stack is labelled, with a power of two set by its
                // position: stacks of 2, 4 and 1 rings show 4, 16 and 2.
                if (k == stack[p] - 1) Label(scene, ring.Node, (1 << (k + 1)).ToString());
            }
        }

        var glass = Mesh(scene, "See-through Ring", MeshShape.Torus, new Vector3(0f, 6f, -14f), new Vector3(3f), new Vector4(0.3f, 0.75f, 1f, 0.45f));
        glass.material.transparent = true;
        glass.tubeRatio = 0.22f;

        var spinner = Mesh(scene, "Spinner", MeshShape.Torus, new Vector3(7f, 2f, -14f), new Vector3(1.8f), new Vector4(1f, 0.55f, 0.1f, 1f));
        // The animator adds only to the Y angle and writes X and Z back as read, so this 70 degree
        // lean lasts while the ring turns.
        spinner.Node.Transform.LocalEulerAngles = new Vector3(0f, 0f, 70f);
        spinner.material.emission = new Vector4(0.15f, 0.05f, 0f, 0f);

        var marker = Mesh(scene, "Marker", MeshShape.Sphere, MarkerPosition, new Vector3(MarkerDiameter), MarkerColor);
        // Without lighting the sphere keeps its plain magenta, which a search of the picture by
        // colour relies on; shading would darken parts of it.
        marker.material.unlit = true;

        Mesh(scene, "Box", MeshShape.Box, new Vector3(-7f, 1f, -3f), new Vector3(2f), new Vector4(0.8f, 0.8f, 0.85f, 1f));

        var title = scene.CreateNode("World Title");
        title.Transform.LocalPosition = new Vector3(0f, 12f, -3f);
        // Sharing the camera's angles keeps the text square to the view, so a change to the
        // camera's tilt carries over to it.
        title.Transform.LocalEulerAngles = CameraEuler;
        var titleText = title.AddComponent<WorldText>();
        titleText.text = "PEGS";
        titleText.characterSize = 2.2f;
        titleText.bold = true;
        titleText.color = new Vector4(1f, 1f, 1f, 1f);

        var target = scene.CreateNode("Ground Target");
        // Raised 0.02 above the floor, because two surfaces in the same plane would flicker
        // against each other.
        target.Transform.LocalPosition = new Vector3(6f, 0.02f, -17f);
        target.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        var targetImage = target.AddComponent<WorldImage>();
        targetImage.size = new Vector2(3.5f, 3.5f);
        targetImage.shape = UIShape.Circle;
        targetImage.fillAmount = 0.7f;
        targetImage.color = new Vector4(1f, 0.95f, 0.3f, 0.8f);

        var sparks = scene.CreateNode("Sparks");
        sparks.Transform.LocalPosition = new Vector3(0f, 8.5f, -8f);
        var burst = sparks.AddComponent<ParticleBurst>();
        burst.count = 30;
        burst.speed = 5f;
        burst.gravity = 6f;

        // The animator sits on the canvas node but also moves world objects; it reads these
        // references in Update, so they can be assigned after the component is added.
        var ui = BuildCanvas(scene, out var bar, out var dial);
        var animator = ui.AddComponent<ShowcaseAnimator>();
        animator.spinner = spinner.Node;
        animator.bar = bar;
        animator.dial = dial;
        animator.burst = burst;
    }

    private static MeshRenderer Mesh(Scene scene, string name, MeshShape shape, Vector3 position, Vector3 scale, Vector4 color)
    {
        var node = scene.CreateNode(name);
        node.Transform.LocalPosition = position;
        node.Transform.LocalScale = scale;
        var r = node.AddComponent<MeshRenderer>();
        r.shape = shape;
        // Each call makes its own material, so making one mesh transparent, emissive or unlit
        // leaves the others as they are.
        r.material = new Material(color);
        return r;
    }

    /// <summary>A value label lying on the front of a ring's top, clear of the peg, readable from the camera.</summary>
    private static void Label(Scene scene, Node ring, string text)
    {
        var node = scene.CreateNode("Label", ring);
        // In the ring's own space the outer radius is 1, so the tube's centre line runs at 1 -
        // 0.28 = 0.72 and its crest at 0.28. The text lies over that front crest, and the extra
        // 0.02, or 0.044 after the ring's scale of 2.2, keeps it from sinking into the surface.
        node.Transform.LocalPosition = new Vector3(0f, TubeRatio + 0.02f, -(1f - TubeRatio));
        node.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        var label = node.AddComponent<WorldText>();
        label.text = text;
        label.characterSize = 0.3f;
        label.bold = true;
        label.color = new Vector4(1f, 1f, 1f, 1f);
    }

    private static Node BuildCanvas(Scene scene, out UIImage bar, out UIImage dial)
    {
        var canvasNode = scene.CreateNode("Canvas");
        canvasNode.AddComponent<Canvas>();

        // Anchors are fractions of the parent, so offsets from the top edge are negative to go
        // down and those from the bottom edge positive to go up.
        var top = new Vector2(0.5f, 1f);
        var bottom = new Vector2(0.5f, 0f);
        var centre = UiFactory.Centre;
        var white = new Vector4(1f, 1f, 1f, 1f);
        var panel = UiFactory.Image(canvasNode, "Panel", top, new Vector2(0f, -230f), new Vector2(1400f, 380f), PanelColor, UIShape.Rounded);
        // Display-only images are taken out of pointer hit testing, so they cannot catch clicks
        // meant for the controls.
        panel.raycastTarget = false;
        UiFactory.Text(panel.Node, "Title", centre, new Vector2(0f, 80f), new Vector2(1100f, 150f), 110f, TitleColor, "Pegs showcase");
        // The starting text matches what the counter writes at zero clicks, just as the lamp
        // starts in the counter's own off colour.
        var count = UiFactory.Text(panel.Node, "ClickText", centre, new Vector2(0f, -85f), new Vector2(1100f, 130f), 90f, new Vector4(1f, 0.9f, 0.5f, 1f), "Clicks: 0");

        var buttonNode = UiFactory.Image(canvasNode, "ClickButton", bottom, new Vector2(0f, 280f), new Vector2(700f, 220f), new Vector4(0.2f, 0.45f, 0.95f, 1f), UIShape.Rounded).Node;
        var button = buttonNode.AddComponent<UIButton>();
        UiFactory.Text(buttonNode, "Label", centre, Vector2.Zero, new Vector2(700f, 220f), 90f, white, "Click me");

        var lamp = UiFactory.Image(canvasNode, "ClickLamp", bottom, new Vector2(520f, 280f), new Vector2(160f, 160f), ShowcaseClickCounter.LampOff, UIShape.Circle);
        lamp.raycastTarget = false;

        // Mirrors the lamp across the button: at 520 to either side and 160 wide, each leaves 90
        // units beside the button's 350 half width.
        dial = UiFactory.Image(canvasNode, "Dial", bottom, new Vector2(-520f, 280f), new Vector2(160f, 160f), new Vector4(1f, 0.6f, 0.2f, 1f), UIShape.Circle);
        dial.fillMethod = FillMethod.Radial;
        dial.raycastTarget = false;

        var track = UiFactory.Image(canvasNode, "BarTrack", bottom, new Vector2(0f, 560f), new Vector2(1000f, 60f), new Vector4(0.15f, 0.15f, 0.2f, 0.8f));
        track.raycastTarget = false;
        // A child of the track with the same size, so a fill of 1 covers the track exactly; resize
        // both together.
        bar = UiFactory.Image(track.Node, "BarFill", centre, Vector2.Zero, new Vector2(1000f, 60f), new Vector4(0.3f, 0.9f, 0.5f, 1f));
        bar.raycastTarget = false;

        var toggleNode = UiFactory.Image(canvasNode, "Toggle", bottom, new Vector2(-380f, 760f), new Vector2(520f, 130f), new Vector4(0f, 0f, 0f, 0.3f), UIShape.Rounded).Node;
        toggleNode.AddComponent<UIToggle>().isOn = true;
        // Shifted right by 60 and 360 wide, the text spans -120 to 240 inside a toggle reaching
        // 260 each way, leaving the left end free.
        UiFactory.Text(toggleNode, "Label", centre, new Vector2(60f, 0f), new Vector2(360f, 130f), 70f, white, "Sound").alignment = TextAlign.Left;

        var fieldNode = UiFactory.Image(canvasNode, "Field", bottom, new Vector2(320f, 760f), new Vector2(620f, 130f), new Vector4(1f, 1f, 1f, 0.95f), UIShape.Rounded).Node;
        var field = fieldNode.AddComponent<UITextField>();
        field.placeholder = "Type here";
        field.fontSize = 64f;

        var lockedNode = UiFactory.Image(canvasNode, "LockedButton", bottom, new Vector2(0f, 960f), new Vector2(600f, 150f), new Vector4(0.9f, 0.3f, 0.35f, 1f), UIShape.Rounded).Node;
        // Shows the disabled look; no click handler is attached to this button.
        lockedNode.AddComponent<UIButton>().interactable = false;
        UiFactory.Text(lockedNode, "Label", centre, Vector2.Zero, new Vector2(600f, 150f), 70f, white, "Locked");

        var counter = canvasNode.AddComponent<ShowcaseClickCounter>();
        // The counter hooks its click handler in Awake and skips a null button, so this reference
        // has to be in place before Awake runs; one assigned later would never be counted.
        counter.button = button;
        counter.label = count;
        counter.lamp = lamp;
        return canvasNode;
    }
}
