using System.Numerics;
using Raylib_cs;

namespace Pegs.Desktop.Rendering;

/// <summary>
/// Our lighting: one directional light plus ambient, optional emission, and the material's alpha
/// passed through (raylib's default shader is unlit). Unlit materials skip the light. It comes in
/// two programs: per pixel for curved meshes, and per vertex for meshes whose faces are flat, where
/// the normal is the same all over a face and so is the light: the picture is the same, and a
/// software GL then fills each pixel with one colour instead of lighting it. Everything that
/// differs between meshes comes per instance (see <see cref="MeshInstances"/>), so that all the
/// copies of one mesh are one draw.
/// </summary>
internal sealed class LitShader : IDisposable
{
    private const string InstanceInputs = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        layout(location = 6) in vec4 instanceMvp0;
        layout(location = 7) in vec4 instanceMvp1;
        layout(location = 8) in vec4 instanceMvp2;
        layout(location = 9) in vec4 instanceMvp3;
        layout(location = 10) in vec3 instanceNormal0;
        layout(location = 11) in vec3 instanceNormal1;
        layout(location = 12) in vec3 instanceNormal2;
        layout(location = 13) in vec4 instanceColor;
        layout(location = 14) in vec4 instanceEmission;
        layout(location = 15) in float instanceFacing;
        """;

    private const string PerVertexSource = "#version 330\n" + InstanceInputs + """
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform float ambient;
        flat out vec4 fragColor;
        void main()
        {
            mat3 normalMatrix = mat3(instanceNormal0, instanceNormal1, instanceNormal2);
            vec3 n = normalize(normalMatrix * vertexNormal) * instanceFacing;
            float diffuse = max(dot(n, -lightDir), 0.0);
            vec3 lit = instanceColor.rgb * (vec3(ambient) + diffuse * lightColor);
            vec3 rgb = mix(lit, instanceColor.rgb, instanceEmission.w);
            fragColor = vec4(min(rgb + instanceEmission.rgb, vec3(1.0)), instanceColor.a);
            gl_Position = mat4(instanceMvp0, instanceMvp1, instanceMvp2, instanceMvp3) * vec4(vertexPosition, 1.0);
        }
        """;

    private const string PerVertexFragment = """
        #version 330
        flat in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    // The per-pixel program does in each vertex all that does not depend on the normal: what the
    // pixel is without the light (ambient, emission, the unlit share) and what the light adds at
    // full strength, so that a pixel pays only for its normal, one product and a sum.
    private const string PerPixelSource = "#version 330\n" + InstanceInputs + """
        uniform vec3 lightColor;
        uniform float ambient;
        out vec3 fragNormal;
        flat out vec4 fragBase;
        flat out vec3 fragGain;
        void main()
        {
            mat3 normalMatrix = mat3(instanceNormal0, instanceNormal1, instanceNormal2);
            fragNormal = normalize(normalMatrix * vertexNormal) * instanceFacing;
            float shaded = 1.0 - instanceEmission.w;
            fragBase = vec4(instanceColor.rgb * (ambient * shaded + instanceEmission.w) + instanceEmission.rgb, instanceColor.a);
            fragGain = instanceColor.rgb * lightColor * shaded;
            gl_Position = mat4(instanceMvp0, instanceMvp1, instanceMvp2, instanceMvp3) * vec4(vertexPosition, 1.0);
        }
        """;

    private const string PerPixelFragment = """
        #version 330
        in vec3 fragNormal;
        flat in vec4 fragBase;
        flat in vec3 fragGain;
        uniform vec3 lightDir;
        out vec4 finalColor;
        void main()
        {
            float diffuse = max(dot(normalize(fragNormal), -lightDir), 0.0);
            finalColor = vec4(min(fragBase.rgb + diffuse * fragGain, vec3(1.0)), fragBase.a);
        }
        """;

    private readonly int _lightDir;
    private readonly int _lightColor;
    private readonly int _ambient;

    /// <param name="perVertex">Light per vertex (for flat faces) rather than per pixel.</param>
    public LitShader(bool perVertex)
    {
        Shader = perVertex ? Raylib.LoadShaderFromMemory(PerVertexSource, PerVertexFragment) : Raylib.LoadShaderFromMemory(PerPixelSource, PerPixelFragment);
        if (!Raylib.IsShaderValid(Shader)) throw new AssetLoadException("The lighting shader did not compile (OpenGL 3.3 is needed).");
        _lightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _ambient = Raylib.GetShaderLocation(Shader, "ambient");
    }

    public Shader Shader { get; }

    /// <summary>Light direction in raylib space (pointing the way the light travels).</summary>
    public void SetLight(Vector3 direction, Vector3 color, float ambient)
    {
        Raylib.SetShaderValue(Shader, _lightDir, Vector3.Normalize(direction), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColor, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Float);
    }

    /// <summary>Makes this the program for the draws that follow.</summary>
    public void Begin() => Rlgl.EnableShader(Shader.Id);

    /// <summary>Leaves the GL as raylib expects it: no program, no vertex array bound.</summary>
    public static void End()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
