using System.Numerics;
using Raylib_cs;
using Tessera.Engine;

namespace Tessera.Desktop;

/// <summary>
/// The 3D shader: vertex colour × material colour × texture, lit by one directional light plus ambient unless
/// the material is unlit. Attribute and uniform names are Raylib's defaults, so DrawMesh fills them in.
/// </summary>
internal sealed unsafe class SceneShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform float ambient;
        uniform int lit;
        out vec4 finalColor;
        void main()
        {
            vec4 baseColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float shade = 1.0;
            if (lit == 1)
            {
                float diffuse = max(dot(normalize(fragNormal), -lightDirection), 0.0);
                shade = ambient + (1.0 - ambient) * diffuse;
            }
            finalColor = vec4(baseColor.rgb * shade, baseColor.a);
        }
        """;

    /// <summary>
    /// Where the light travels, in the engine's world: down, to the right and away from the viewer (up the board),
    /// so that tops are brightest, then the faces turned to the viewer and to the left, and right faces darkest.
    /// </summary>
    public static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f));

    public const float Ambient = 0.45f;

    public Shader Shader { get; }

    private readonly int litLocation;
    private int litNow = -1;

    public SceneShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (Shader.Id == Rlgl.GetShaderIdDefault())
            Debug.LogWarning("the scene shader did not compile; the scene is drawn without light");
        litLocation = Raylib.GetShaderLocation(Shader, "lit");
        var light = WorldMirror.Direction(LightDirection);
        Raylib.SetShaderValue(Shader, Raylib.GetShaderLocation(Shader, "lightDirection"), light, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, Raylib.GetShaderLocation(Shader, "ambient"), Ambient, ShaderUniformDataType.Float);
    }

    /// <summary>Switches lighting on or off for the next draws.</summary>
    public void SetLit(bool lit)
    {
        int v = lit ? 1 : 0;
        if (v == litNow) return;
        litNow = v;
        Raylib.SetShaderValue(Shader, litLocation, v, ShaderUniformDataType.Int);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
