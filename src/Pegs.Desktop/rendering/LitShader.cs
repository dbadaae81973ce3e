using System.Numerics;
using Raylib_cs;

namespace Pegs.Desktop.Rendering;

/// <summary>
/// Our lighting: one directional light plus ambient, optional emission, and the material's alpha
/// passed through (raylib's default shader is unlit). Unlit materials skip the light. It comes in
/// two programs: per pixel for curved meshes, and per vertex for meshes whose faces are flat, where
/// the normal is the same all over a face and so is the light: the picture is the same, and a
/// software GL then fills each pixel with one interpolated colour instead of lighting it.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform float ambient;
        uniform float facing;
        uniform int unlit;
        uniform vec4 emission;
        out vec4 fragColor;
        void main()
        {
            vec3 rgb = colDiffuse.rgb;
            if (unlit == 0)
            {
                vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0))) * facing;
                float diffuse = max(dot(n, -lightDir), 0.0);
                rgb = colDiffuse.rgb * (vec3(ambient) + diffuse * lightColor);
            }
            fragColor = vec4(min(rgb + emission.rgb, vec3(1.0)), colDiffuse.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    private const string PixelVertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform float facing;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0))) * facing;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string PixelFragmentSource = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform float ambient;
        uniform int unlit;
        uniform vec4 emission;
        out vec4 finalColor;
        void main()
        {
            vec3 rgb = colDiffuse.rgb;
            if (unlit == 0)
            {
                vec3 n = normalize(fragNormal);
                float diffuse = max(dot(n, -lightDir), 0.0);
                rgb = colDiffuse.rgb * (vec3(ambient) + diffuse * lightColor);
            }
            finalColor = vec4(min(rgb + emission.rgb, vec3(1.0)), colDiffuse.a);
        }
        """;

    private readonly int _mvp;
    private readonly int _matNormal;
    private readonly int _color;
    private readonly int _lightDir;
    private readonly int _lightColor;
    private readonly int _ambient;
    private readonly int _facing;
    private readonly int _unlit;
    private readonly int _emission;

    /// <param name="perVertex">Light per vertex (for flat faces) rather than per pixel.</param>
    public LitShader(bool perVertex)
    {
        Shader = perVertex ? Raylib.LoadShaderFromMemory(VertexSource, FragmentSource) : Raylib.LoadShaderFromMemory(PixelVertexSource, PixelFragmentSource);
        if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("The lighting shader did not compile (OpenGL 3.3 is needed).");
        _mvp = Raylib.GetShaderLocation(Shader, "mvp");
        _matNormal = Raylib.GetShaderLocation(Shader, "matNormal");
        _color = Raylib.GetShaderLocation(Shader, "colDiffuse");
        _lightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _ambient = Raylib.GetShaderLocation(Shader, "ambient");
        _facing = Raylib.GetShaderLocation(Shader, "facing");
        _unlit = Raylib.GetShaderLocation(Shader, "unlit");
        _emission = Raylib.GetShaderLocation(Shader, "emission");
    }

    public Shader Shader { get; }

    /// <summary>Light direction in raylib space (pointing the way the light travels).</summary>
    public void SetLight(Vector3 direction, Vector3 color, float ambient)
    {
        Raylib.SetShaderValue(Shader, _lightDir, Vector3.Normalize(direction), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColor, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Float);
    }

    /// <summary>Makes this the program for the draws that follow (see <see cref="Draw"/>).</summary>
    public void Begin() => Rlgl.EnableShader(Shader.Id);

    /// <summary>Leaves the GL as raylib expects it: no program, no vertex array bound.</summary>
    public void End()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    /// <summary>
    /// Draws an uploaded mesh with this program, between <see cref="Begin"/> and <see cref="End"/>.
    /// Matrices are raylib's (column-major); <paramref name="facing"/> is -1 to light the back of
    /// a two-sided mesh seen from behind. This skips what raylib's DrawMesh does around every draw
    /// (switching programs and binding the material's textures), which a software GL re-checks each time.
    /// </summary>
    public void Draw(Mesh mesh, Matrix4x4 mvp, Matrix4x4 normal, Vector4 color, bool unlit, Vector4 emission, float facing)
    {
        Rlgl.SetUniformMatrix(_mvp, mvp);
        Rlgl.SetUniformMatrix(_matNormal, normal);
        Rlgl.SetUniform(_color, &color, (int)ShaderUniformDataType.Vec4, 1);
        int unlitFlag = unlit ? 1 : 0;
        Rlgl.SetUniform(_unlit, &unlitFlag, (int)ShaderUniformDataType.Int, 1);
        Rlgl.SetUniform(_emission, &emission, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniform(_facing, &facing, (int)ShaderUniformDataType.Float, 1);
        Rlgl.EnableVertexArray(mesh.VaoId);
        // raylib's generated spheres come without indices.
        if (mesh.Indices == null) Rlgl.DrawVertexArray(0, mesh.VertexCount);
        else Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
