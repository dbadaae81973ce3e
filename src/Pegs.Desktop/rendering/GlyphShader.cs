using System.Numerics;
using Raylib_cs;

namespace Pegs.Desktop.Rendering;

/// <summary>
/// Draws letters from a <see cref="GlyphEdgeField"/> atlas: the letter in the vertex colour over
/// its edge, one quad a glyph. The edge's colour and reach ride in the vertex normal, which text
/// has no other use for (see <see cref="EdgeNormal"/>); a normal of unit length, as anything else
/// leaves there, means no edge. A vertex without an edge on raylib's white texture comes out as
/// raylib's own shader draws it, so flat shapes and sparks may be batched under it between the
/// letters; anything drawn from another texture must wait for <see cref="Release"/>.
/// A plain filled rectangle, rounded rectangle or circle rides the same batch as one quad whose
/// normal says so (see <see cref="BoxNormal"/>): the shader keeps the pixels inside the shape and
/// reads no texture, so it draws over whatever atlas the letters round it use, with no switch
/// and no fan of corner triangles.
/// </summary>
internal sealed class GlyphShader : IDisposable
{
    // Reaches ride in the normal's x above this: a unit normal never gets there.
    private const int EdgeFlag = 16;
    // A box's corner radius rides in the normal's x below minus this; an ellipse is exactly
    // EllipseMark. Both lie far under a unit normal's -1.
    private const int BoxFlag = 32;
    private const int EllipseMark = -24;
    // The edge fades out over this many atlas pixels, ending half a pixel past its reach: as soft
    // as the rims of copies of the letters laid round them.
    private const string RimWidth = "1.5";

    private static readonly string Vertex = $$"""
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        flat out vec4 edgeColor;
        flat out float reach;
        flat out vec4 box;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            // A shape: its half width and height, its corner radius, and whether it is one at all.
            box = vec4(vertexNormal.y, vertexNormal.z, -vertexNormal.x - {{BoxFlag}}.0, 0.0);
            if (vertexNormal.x <= -{{BoxFlag}}.0) box.w = 1.0;
            else if (vertexNormal.x == {{EllipseMark}}.0) box.w = 2.0;
            fragColor = vertexColor;
            if (vertexNormal.x >= {{(int)EdgeFlag}}.0)
            {
                reach = vertexNormal.x - {{(int)EdgeFlag}}.0;
                float r = floor(vertexNormal.y / 256.0);
                float b = floor(vertexNormal.z / 256.0);
                edgeColor = vec4(r, vertexNormal.y - r * 256.0, b, vertexNormal.z - b * 256.0) / 255.0;
            }
            else
            {
                reach = 0.0;
                edgeColor = vec4(0.0);
            }
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private static readonly string Fragment = $$"""
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        flat in vec4 edgeColor;
        flat in float reach;
        flat in vec4 box;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            // The texture coordinate of a shape is the place in it, from its centre, in its own units.
            if (box.w > 1.5)
            {
                vec2 e = fragTexCoord / box.xy;
                if (dot(e, e) > 1.0) discard;
                finalColor = fragColor;
                return;
            }
            if (box.w > 0.5)
            {
                vec2 q = abs(fragTexCoord) - (box.xy - box.z);
                if (length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) > box.z) discard;
                finalColor = fragColor;
                return;
            }
            float v = texture(texture0, fragTexCoord).a * 255.0;
            float ink = fragColor.a * clamp((v - {{GlyphEdgeField.InkFloor}}.0) / {{GlyphEdgeField.Steps}}.0, 0.0, 1.0);
            float distance = 1.0 + {{(int)GlyphEdgeField.FarDistance - 1}}.0 * clamp(({{GlyphEdgeField.Steps}}.0 - v) / {{GlyphEdgeField.Steps}}.0, 0.0, 1.0);
            float edge = edgeColor.a * clamp((reach + 0.5 - distance) / {{RimWidth}}, 0.0, 1.0);
            float alpha = ink + (1.0 - ink) * edge;
            vec3 rgb = alpha > 0.0 ? (fragColor.rgb * ink + edgeColor.rgb * edge * (1.0 - ink)) / alpha : fragColor.rgb;
            finalColor = vec4(rgb, alpha);
        }
        """;

    private Shader _shader;
    private bool _active;

    /// <summary>Makes the shader; the window's GL must be current.</summary>
    public GlyphShader()
    {
        _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        if (!Raylib.IsShaderValid(_shader)) throw new AssetLoadException("The text shader did not compile (OpenGL 3.3 is needed).");
    }

    /// <summary>Batches what follows under this shader (a flush, if it was not already).</summary>
    public unsafe void Use()
    {
        if (_active) return;
        Rlgl.SetShader(_shader.Id, _shader.Locs);
        _active = true;
    }

    /// <summary>Draws what was batched under this shader and hands rlgl back its own.</summary>
    public unsafe void Release()
    {
        if (!_active) return;
        Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
        _active = false;
    }

    /// <summary>
    /// The normal that gives a vertex an edge of <paramref name="color"/>, <paramref name="reach"/>
    /// atlas pixels past the letter's own edge: the reach above the flag, the colour two bytes
    /// to a float (whole numbers below 65536 are exact in one).
    /// </summary>
    public static (float x, float y, float z) EdgeNormal(Color color, float reach) =>
        (EdgeFlag + reach, color.R * 256f + color.G, color.B * 256f + color.A);

    /// <summary>
    /// The normal of a quad drawn as a box of half size <paramref name="halfWidth"/> by
    /// <paramref name="halfHeight"/> with corners of <paramref name="radius"/> (0 square, the half
    /// size a circle), whose texture coordinates give each corner's place from the box's centre.
    /// </summary>
    public static (float x, float y, float z) BoxNormal(float halfWidth, float halfHeight, float radius) =>
        (-BoxFlag - radius, halfWidth, halfHeight);

    /// <summary>The normal of a quad drawn as the ellipse inscribed in it, texture coordinates as for a box.</summary>
    public static (float x, float y, float z) EllipseNormal(float halfWidth, float halfHeight) =>
        (EllipseMark, halfWidth, halfHeight);

    /// <summary>
    /// Whether the fragment program keeps the pixel at <paramref name="place"/> (from the centre)
    /// of a quad with this normal: the same reading of the normal and the same test, step for step,
    /// so that what a shape's quad covers can be checked against its triangles without a window.
    /// </summary>
    internal static bool Keeps(Vector2 place, (float x, float y, float z) normal)
    {
        var half = new Vector2(normal.y, normal.z);
        if (normal.x == EllipseMark)
        {
            var e = place / half;
            return Vector2.Dot(e, e) <= 1f;
        }
        if (normal.x > -BoxFlag) return true;
        float radius = -normal.x - BoxFlag;
        var q = Vector2.Abs(place) - (half - new Vector2(radius));
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) <= radius;
    }

    public void Dispose()
    {
        Release();
        if (_shader.Id != 0) Raylib.UnloadShader(_shader);
        _shader = default;
    }
}
