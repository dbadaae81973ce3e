using System.Numerics;
using Pegs.Core;
using Pegs.Engine;
using Pegs.Services;

namespace Pegs.SceneSetup;

/// <summary>
/// The ring templates. A ring is built one unit tall and two across in its own space, since the
/// ring's own scale is (width, ring height, width): so it fills one slot of a peg, and the inner
/// part's hole stays wider than the peg at every value.
/// </summary>
public static class RingTemplates
{
    // The body: a fat torus squashed to just under one slot, so stacked rings show a thin gap.
    private const float BodyTube = 0.32f;
    private const float BodyHeight = 0.92f;
    // The band round the body's equator, lit a little brighter than the body.
    private const float BandTube = 0.07f;
    private const float BandRadius = 1.02f;
    private const float BandHeight = 0.24f;
    private static readonly Vector4 BandGlow = new(0.28f, 0.28f, 0.28f, 0f);
    // The inner rim, sized by the ring's code; at its smallest it leaves a hole of radius 0.28, wider than a peg.
    private const float InnerTube = 0.3f;
    private const float InnerRadius = 0.7f;
    private const float InnerHeight = 0.78f;

    // The label lies just off the part of the body that faces the camera at its usual 60° tilt, so
    // it reads square-on there; on a peg it is drawn forward when a wider ring above would hide it.
    private static readonly Vector3 LabelTilt = new(StackLabels.LabelTiltDegrees, 0f, 0f);

    private const int StarCount = 5;
    private const float StarOrbit = 0.85f;
    private const float StarHeight = 0.6f;

    private static readonly Vector4 RainbowMiddle = new(1f, 1f, 1f, 1f);
    private static readonly Vector4[] RainbowStripes =
    [
        TorusColors.Rgb(235, 40, 60), TorusColors.Rgb(255, 150, 20), TorusColors.Rgb(250, 225, 30),
        TorusColors.Rgb(60, 200, 80), TorusColors.Rgb(40, 140, 240), TorusColors.Rgb(150, 70, 220),
    ];

    private const float MinStripeHeight = 0.2f;
    private static readonly Vector4 FuseColor = TorusColors.Rgb(225, 205, 160);
    private static readonly Vector3 FusePosition = new(0.48f, 0.42f, 0.48f);
    private static readonly Vector3 FuseScale = new(0.12f, 0.32f, 0.12f);
    private static readonly Vector3 FuseLean = new(20f, 45f, 0f);
    private static readonly Vector3 SparkScale = new(2.4f, 0.9f, 2.4f);
    private static readonly Vector4 SparkColor = TorusColors.Rgb(255, 140, 20);
    private static readonly Vector4 SparkGlow = new(1f, 0.5f, 0.05f, 0f);
    // A thin light rim just over the bomb's band, so the black bomb keeps its outline on the black floor.
    private const float RimTube = 0.03f;
    private const float RimRadius = 1.01f;
    private const float RimHeight = 0.05f;
    private const float RimLift = 0.15f;
    private static readonly Vector4 RimColor = new(0.44f, 0.46f, 0.52f, 1f);
    private static readonly Vector4 RimGlow = new(0.12f, 0.12f, 0.14f, 0f);

    public static Template<Torus> Plain() => new("Torus", (scene, root) => Build<Torus>(root, Kind.Plain));

    public static Template<RainbowTorus> Rainbow() => new("RainbowTorus", (scene, root) => Build<RainbowTorus>(root, Kind.Rainbow));

    public static Template<BombTorus> Bomb() => new("BombTorus", (scene, root) => Build<BombTorus>(root, Kind.Bomb));

    private const float ChipDepth = 0.03f;

    /// <summary>The ghost ring: a plain ring with see-through white parts and no label.</summary>
    public static Template<Torus> Ghost() => new("ProjectedTorus", (scene, root) => Build<Torus>(root, Kind.Ghost));

    private enum Kind { Plain, Rainbow, Bomb, Ghost }

    private static T Build<T>(Node root, Kind kind) where T : Torus, new()
    {
        bool ghost = kind == Kind.Ghost;
        var body = ghost ? Looks.GhostColor : Looks.White;

        var outer = Looks.Child(root, "outerTorus", Vector3.Zero, new Vector3(1f, BodyHeight / (2 * BodyTube), 1f));
        if (kind == Kind.Rainbow) AddRainbowStripes(outer);
        else Looks.Mesh(outer, MeshShape.Torus, body, BodyTube, ghost);

        var middle = Looks.Child(root, "middleTorus", Vector3.Zero, new Vector3(BandRadius, BandHeight / (2 * BandTube), BandRadius));
        var band = Looks.Mesh(middle, MeshShape.Torus, kind == Kind.Rainbow ? RainbowMiddle : body, BandTube, ghost);
        if (!ghost) band.material.emission = BandGlow;
        // The band's inner side is buried in the plain body; a rainbow's stripes leave grooves it shows through.
        band.tubeInsideHidden = kind is Kind.Plain or Kind.Bomb;

        var inner = Looks.Child(root, "innerTorus", Vector3.Zero, Vector3.One);
        var innerMesh = Looks.Child(inner, "mesh", Vector3.Zero, new Vector3(InnerRadius, InnerHeight / (2 * InnerTube), InnerRadius));
        Looks.Mesh(innerMesh, MeshShape.Torus, body, InnerTube, ghost);

        var splash = Looks.Child(root, "splash", Vector3.Zero, Vector3.One);
        Looks.Mesh(splash, MeshShape.Torus, body, BodyTube, transparent: true).material.unlit = true;
        splash.SetActive(false);

        var stars = Looks.Child(root, "stars", Vector3.Zero, Vector3.One);
        var sparkle = stars.AddComponent<StarsSparkle>();
        for (int i = 0; i < StarCount; i++)
        {
            double a = 2 * Math.PI * i / StarCount;
            var star = Looks.Child(stars, "star", new Vector3((float)Math.Cos(a) * StarOrbit, StarHeight, (float)Math.Sin(a) * StarOrbit), new Vector3(sparkle.starSize, sparkle.starSize, sparkle.starSize), new Vector3(45f, 45f, 0f));
            Looks.Mesh(star, MeshShape.Box, Looks.StarColor).material.emission = Looks.StarGlow;
        }
        stars.SetActive(false);

        if (kind == Kind.Bomb)
        {
            AddFuse(outer);
            AddRim(outer);
        }

        var labels = new List<WorldText>();
        if (!ghost)
        {
            // The mount carries the label's place on the ring and undoes the ring's stretch.
            var mount = Looks.Child(root, "labelMount", StackLabels.RestPosition, Vector3.One);
            var labelNode = Looks.Child(mount, "label", Vector3.Zero, Vector3.One, LabelTilt);
            var label = labelNode.AddComponent<WorldText>();
            label.color = Looks.LabelColor;
            label.characterSize = UprightLabel.CapHeight(1f);
            label.bold = true;
            var upright = mount.AddComponent<UprightLabel>();
            upright.label = label;
            // Just behind the letters, in their plane (they face along -Z).
            var chipNode = Looks.Child(labelNode, "chip", new Vector3(0f, 0f, ChipDepth), Vector3.One);
            upright.chip = chipNode.AddComponent<WorldImage>();
            upright.chip.shape = UIShape.Rounded;
            upright.chip.raycastTarget = false;
            chipNode.SetActive(false);
            labels.Add(label);
        }

        var torus = root.AddComponent<T>();
        torus.outerTorus = outer;
        torus.middleTorus = middle;
        torus.innerTorus = inner;
        torus.splash = splash;
        torus.stars = stars;
        torus.vOutputs = labels.ToArray();
        return torus;
    }

    /// <summary>
    /// The wildcard's body is a nest of thin rainbow tori, outermost red to innermost violet, each
    /// as tall as a plain body is at its radius: the same round shape, but every colour at once,
    /// seen from above or from the front.
    /// </summary>
    private static void AddRainbowStripes(Node outer)
    {
        float centre = 1f - BodyTube;
        float band = 2 * BodyTube / RainbowStripes.Length;
        for (int i = 0; i < RainbowStripes.Length; i++)
        {
            float radius = 1f - band * i;
            // The height of the plain body at the stripe's edge farther from the tube's centre,
            // so no stripe stands proud of the plain shape (and over the label).
            float far = MathF.Max(MathF.Abs(radius - centre), MathF.Abs(radius - band - centre));
            float k = far / BodyTube;
            float halfHeight = BodyTube * MathF.Sqrt(MathF.Max(MinStripeHeight, 1f - k * k));
            float tube = band / 2 / radius;
            var stripe = Looks.Child(outer, "stripe", Vector3.Zero, new Vector3(radius, halfHeight / tube, radius));
            Looks.Mesh(stripe, MeshShape.Torus, RainbowStripes[i], tube);
        }
    }

    /// <summary>The bomb's rim rides on the body (a child of it, so it goes when the body goes), in ring space.</summary>
    private static void AddRim(Node outer)
    {
        float bodyStretch = outer.Transform.LocalScale.Y;
        var rim = Looks.Child(outer, "rim", new Vector3(0f, RimLift / bodyStretch, 0f),
            new Vector3(RimRadius, RimHeight / (2 * RimTube) / bodyStretch, RimRadius));
        Looks.Mesh(rim, MeshShape.Torus, RimColor, RimTube).material.emission = RimGlow;
    }

    /// <summary>
    /// A fuse leaning out of the top of the bomb at the back right, where neither the label nor
    /// the camera's view of the front hides it, with a glowing tip.
    /// </summary>
    private static void AddFuse(Node outer)
    {
        var fuse = Looks.Child(outer, "fuse", FusePosition, FuseScale, FuseLean);
        Looks.Mesh(fuse, MeshShape.Cylinder, FuseColor);
        var spark = Looks.Child(fuse, "spark", new Vector3(0f, 0.55f, 0f), SparkScale);
        Looks.Mesh(spark, MeshShape.Sphere, SparkColor).material.emission = SparkGlow;
    }
}
