using System.Numerics;
using Raylib_cs;

namespace Gunwright.Desktop.Drawing;

/// <summary>
/// One directional light and an ambient term that is cool from the sky above and warm from
/// the ground's bounce below (so tops, sides and undersides read apart without a second
/// light), and a cool rim where a surface turns away from the eye, which only characters'
/// materials ask for (one number per draw), in GLSL 330, for many copies of one mesh in one
/// draw, the placement coming per copy.
/// </summary>
internal sealed class LitShader : IDisposable
{
    // The light is worked out per corner and carried across the triangle: exact for the flat
    // faces of boxes and planes (every corner of a face has its normal), and on the round
    // parts, a few dozen pixels across with no highlight, not to be told apart from working it
    // out per pixel, which cost a software renderer a sixth of a level's frame. Normals go
    // through the placement itself rather than its inverse transpose: exact for the
    // axis-aligned faces of scaled boxes and near enough for round shapes (whose meshes carry
    // normals made for their stretch), and a matrix inverse per vertex is dear there too. The
    // corner goes to the world first and then through the camera: two matrix-vector
    // products, where the camera times the placement would be a matrix product per corner.
    // With tilesPerUnit set, a copy repeats its texture by its own size (floor tiles of any
    // size in one draw). With worldTiles set, an upright face takes its texture from where it
    // stands in the world instead (across by x or z, whichever the face runs along, up by
    // height), so courses of stone run level from the floor up and on across walls that meet.
    /// <summary>The ambient light's tint on a face turned straight down: the ground's warm bounce.</summary>
    public static readonly Vector3 GroundBounce = new(0.80f, 0.70f, 0.58f);

    /// <summary>The ambient light's tint on a face turned straight up: the cool sky.</summary>
    public static readonly Vector3 SkyTint = new(0.94f, 1.0f, 1.12f);

    private static readonly string VertexSource = $$"""
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec2 uvScale;
        uniform float tilesPerUnit;
        uniform float worldTiles;
        uniform vec3 viewDirection;
        uniform float rim;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        out vec3 fragLight;
        out vec2 fragTexCoord;
        out float fragRim;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            vec3 normal = normalize(mat3(instanceTransform) * vertexNormal);
            float diffuse = max(dot(normal, -lightDirection), 0.0);
            vec3 sky = mix({{Glsl(GroundBounce)}}, {{Glsl(SkyTint)}}, normal.y * 0.5 + 0.5);
            fragLight = ambient * sky + lightColor * diffuse;
            float edge = rim > 0.0 ? 1.0 - max(dot(normal, -viewDirection), 0.0) : 0.0;
            edge *= edge;
            fragRim = rim * edge * edge;
            if (worldTiles > 0.0)
                fragTexCoord = vec2(abs(normal.x) > abs(normal.z) ? world.z : world.x, -world.y) * worldTiles;
            else if (tilesPerUnit > 0.0)
                fragTexCoord = vertexTexCoord * vec2(length(instanceTransform[0].xyz), length(instanceTransform[2].xyz)) * tilesPerUnit;
            else
                fragTexCoord = vertexTexCoord * uvScale;
            gl_Position = mvp * world;
        }
        """;

    private static string Glsl(Vector3 v) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"vec3({v.X:0.0##}, {v.Y:0.0##}, {v.Z:0.0##})");

    private const string FragmentSource = """
        #version 330
        in vec3 fragLight;
        in vec2 fragTexCoord;
        in float fragRim;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            vec3 lit = colDiffuse.rgb * texel.rgb * fragLight + emission + (colDiffuse.rgb * 0.5 + 0.5) * fragRim;
            finalColor = vec4(lit, colDiffuse.a * texel.a);
        }
        """;

    private readonly int lightDirection;
    private readonly int lightColor;
    private readonly int ambient;
    private readonly int emission;
    private readonly int uvScale;
    private readonly int tilesPerUnit;
    private readonly int worldTiles;
    private readonly int viewDirection;
    private readonly int rim;
    private float rimSet = float.NaN;
    private (float BySize, float ByWorld) tilingSet = (float.NaN, float.NaN);

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        lightDirection = Raylib.GetShaderLocation(Shader, "lightDirection");
        lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        ambient = Raylib.GetShaderLocation(Shader, "ambient");
        emission = Raylib.GetShaderLocation(Shader, "emission");
        uvScale = Raylib.GetShaderLocation(Shader, "uvScale");
        tilesPerUnit = Raylib.GetShaderLocation(Shader, "tilesPerUnit");
        worldTiles = Raylib.GetShaderLocation(Shader, "worldTiles");
        viewDirection = Raylib.GetShaderLocation(Shader, "viewDirection");
        rim = Raylib.GetShaderLocation(Shader, "rim");
        unsafe
        {
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        }
        SetUvScale(Vector2.One);
        SetTilesPerUnit(0f, 0f);
        SetEmission(Vector3.Zero);
        SetRim(0f);
        SetViewDirection(Vector3.UnitZ);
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

    /// <summary>
    /// Texture repeats per world unit of each copy's size, or (when
    /// <paramref name="byWorld"/> is above 0) per world unit where upright faces stand; 0 and
    /// 0 for the mesh's own coordinates.
    /// </summary>
    public void SetTilesPerUnit(float bySize, float byWorld = 0f)
    {
        if (tilingSet == (bySize, byWorld)) return;
        tilingSet = (bySize, byWorld);
        if (tilesPerUnit >= 0) Raylib.SetShaderValue(Shader, tilesPerUnit, bySize, ShaderUniformDataType.Float);
        if (worldTiles >= 0) Raylib.SetShaderValue(Shader, worldTiles, byWorld, ShaderUniformDataType.Float);
    }

    /// <summary>How bright the outline of what is drawn next glows, 0 for none (the material's own figure).</summary>
    public void SetRim(float strength)
    {
        if (strength == rimSet || rim < 0) return;
        rimSet = strength;
        Raylib.SetShaderValue(Shader, rim, strength, ShaderUniformDataType.Float);
    }

    /// <summary>The way the eye looks, in the world: the rim is where surfaces turn side-on to it.</summary>
    public void SetViewDirection(Vector3 forward)
    {
        if (viewDirection >= 0) Raylib.SetShaderValue(Shader, viewDirection, Vector3.Normalize(forward), ShaderUniformDataType.Vec3);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
