using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace CubeCity.Engine.Raylib.Rendering;

/// <summary>
/// The shader for cubes drawn one by one (in flight, turning). It evaluates <see cref="VoxelLight"/>
/// per vertex on the world-space normal, so a tumbling cube is lit correctly and looks exactly like
/// the baked merged meshes once it lands axis-aligned. Texture × material colour × vertex colour, as
/// raylib's default shader does.
/// </summary>
public sealed class LitShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec3 lightDir;
        uniform vec3 fillDir;
        uniform vec4 lightTerms; // ambient, sky ambient, diffuse, fill
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            float s = lightTerms.x + lightTerms.y * n.y + lightTerms.z * max(dot(n, lightDir), 0.0) + lightTerms.w * max(dot(n, fillDir), 0.0);
            s = clamp(s, 0.0, 1.0);
            fragTexCoord = vertexTexCoord;
            fragColor = vec4(vertexColor.rgb * s, vertexColor.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        }
        """;

    private readonly int lightDirLoc;
    private readonly int lightTermsLoc;
    private readonly int fillDirLoc;
    private VoxelLight? applied;

    public LitShader()
    {
        Shader = LoadShaderFromMemory(VertexSource, FragmentSource);
        lightDirLoc = GetShaderLocation(Shader, "lightDir");
        lightTermsLoc = GetShaderLocation(Shader, "lightTerms");
        fillDirLoc = GetShaderLocation(Shader, "fillDir");
        Apply(VoxelLight.Default);
    }

    public Shader Shader { get; }

    public void Apply(VoxelLight light)
    {
        if (applied == light) return;
        applied = light;
        SetShaderValue(Shader, lightDirLoc, light.NormalizedDirection, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, fillDirLoc, light.NormalizedFillDirection, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, lightTermsLoc, new Vector4(light.Ambient, light.SkyAmbient, light.Diffuse, light.Fill), ShaderUniformDataType.Vec4);
    }

    public void Dispose() => UnloadShader(Shader);
}
