using System.Numerics;
using Raylib_cs;

namespace Gunwright.Desktop.Drawing;

/// <summary>
/// One directional light and an ambient term that is cool from the sky above and warm from
/// the ground's bounce below (so tops, sides and undersides read apart without a second
/// light), in GLSL 330. Raylib fills mvp, matModel and
/// matNormal for every mesh drawn; the rest are set here.
/// </summary>
internal sealed class LitShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 uvScale;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord * uvScale;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The same lighting for many copies of one mesh in one draw, the placement coming per
    // copy. Normals go through the placement itself rather than its inverse transpose:
    // exact for the axis-aligned faces of scaled boxes and near enough for round shapes,
    // and a matrix inverse per vertex is dear on a software renderer; the fragment shader
    // normalises. The corner goes to the world first and then through the camera: two
    // matrix-vector products, where the camera times the placement would be a matrix product
    // per corner. With tilesPerUnit set, a copy repeats its texture by its own size (floor
    // tiles of any size in one draw).
    private const string InstancedVertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec2 uvScale;
        uniform float tilesPerUnit;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        void main()
        {
            if (tilesPerUnit > 0.0)
                fragTexCoord = vertexTexCoord * vec2(length(instanceTransform[0].xyz), length(instanceTransform[2].xyz)) * tilesPerUnit;
            else
                fragTexCoord = vertexTexCoord * uvScale;
            fragNormal = mat3(instanceTransform) * vertexNormal;
            gl_Position = mvp * (instanceTransform * vec4(vertexPosition, 1.0));
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 emission;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            vec3 normal = normalize(fragNormal);
            float diffuse = max(dot(normal, -lightDirection), 0.0);
            vec3 sky = mix(vec3(0.80, 0.70, 0.58), vec3(0.94, 1.0, 1.12), normal.y * 0.5 + 0.5);
            vec3 lit = colDiffuse.rgb * texel.rgb * (ambient * sky + lightColor * diffuse) + emission;
            finalColor = vec4(lit, colDiffuse.a * texel.a);
        }
        """;

    private readonly int lightDirection;
    private readonly int lightColor;
    private readonly int ambient;
    private readonly int emission;
    private readonly int uvScale;
    private readonly int tilesPerUnit;

    public LitShader(bool instanced = false)
    {
        Shader = Raylib.LoadShaderFromMemory(instanced ? InstancedVertexSource : VertexSource, FragmentSource);
        lightDirection = Raylib.GetShaderLocation(Shader, "lightDirection");
        lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        ambient = Raylib.GetShaderLocation(Shader, "ambient");
        emission = Raylib.GetShaderLocation(Shader, "emission");
        uvScale = Raylib.GetShaderLocation(Shader, "uvScale");
        tilesPerUnit = instanced ? Raylib.GetShaderLocation(Shader, "tilesPerUnit") : -1;
        unsafe
        {
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = instanced
                ? Raylib.GetShaderLocationAttrib(Shader, "instanceTransform")
                : Raylib.GetShaderLocation(Shader, "matModel");
            if (!instanced) Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(Shader, "matNormal");
        }
        SetUvScale(Vector2.One);
        SetTilesPerUnit(0f);
        SetEmission(Vector3.Zero);
    }

    public Shader Shader { get; }

    public void SetLight(Vector3 direction, Vector3 color, Vector3 ambientColor)
    {
        Raylib.SetShaderValue(Shader, lightDirection, Vector3.Normalize(direction), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, lightColor, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, ambient, ambientColor, ShaderUniformDataType.Vec3);
    }

    public void SetEmission(Vector3 color) => Raylib.SetShaderValue(Shader, emission, color, ShaderUniformDataType.Vec3);

    public void SetUvScale(Vector2 scale) => Raylib.SetShaderValue(Shader, uvScale, scale, ShaderUniformDataType.Vec2);

    /// <summary>Instanced only: texture repeats per world unit of each copy's size; 0 for the mesh's own coordinates.</summary>
    public void SetTilesPerUnit(float tiles)
    {
        if (tilesPerUnit >= 0) Raylib.SetShaderValue(Shader, tilesPerUnit, tiles, ShaderUniformDataType.Float);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
