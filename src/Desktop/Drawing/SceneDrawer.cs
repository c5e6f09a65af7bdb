using System.Numerics;
using Gunwright.Desktop.Platform;
using Gunwright.Engine.Rendering;
using Raylib_cs;
using static Gunwright.Desktop.Drawing.Convert;

namespace Gunwright.Desktop.Drawing;

/// <summary>
/// Draws the 3D scene as the engine holds it, through the main camera's own view and
/// projection. World coordinates go to OpenGL unchanged (the engine's left-handed world
/// only flips which side of a triangle faces the camera, so the front faces are culled
/// instead of the back ones). It reads the scene and changes nothing in it.
/// </summary>
internal sealed class SceneDrawer : IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;
    private const float FloorTile = 2f;

    /// <summary>World units one picture of wall stone covers, each way: a wall's height at four courses.</summary>
    private const float StoneRepeat = 1.6f;

    private readonly LitShader litInstanced = new();
    private readonly Dictionary<(MeshPart, int, bool, Engine.Rendering.Material?), Batch> batches = new();
    private readonly List<Batch> batchOrder = new();
    private readonly ShapeMeshes meshes = new();
    private readonly PrelitParts prelit = new();
    private readonly Texture2D white;
    private readonly Texture2D floor;
    private readonly Texture2D stone;
    private readonly Texture2D blob;
    private readonly ParticleDrawer particles;

    public SceneDrawer()
    {
        placeCorners = prelit.Place;
        white = Textures.Solid(Raylib_cs.Color.White);
        floor = Textures.FloorTiles();
        stone = Textures.StoneCourses();
        blob = Textures.SoftDisc();
        particles = new ParticleDrawer(blob);
        instancedMaterial = Raylib.LoadMaterialDefault();
        instancedMaterial.Shader = litInstanced.Shader;
    }

    /// <summary>Every copy of one shape in one look, drawn in one call.</summary>
    private sealed class Batch(MeshPart part, int shape, bool coarse, Engine.Rendering.Material? look)
    {
        public readonly MeshPart Part = part;

        /// <summary>Which of a part's meshes: a capsule's proportions; 0 for the others.</summary>
        public readonly int Shape = shape;
        public readonly bool Coarse = coarse;
        public readonly Engine.Rendering.Material? Look = look;
        public bool SeeThrough => Look != null && Look.Color.A < 1f;
        public Matrix4x4[] Transforms = new Matrix4x4[32];
        public int Count;

        public void Add(Matrix4x4 engineTransform)
        {
            if (Count == Transforms.Length) Array.Resize(ref Transforms, Count * 2);
            Transforms[Count++] = ToRaylib(engineTransform);
        }
    }

    private Raylib_cs.Material instancedMaterial;

    /// <summary>A small offset of the eye, for the desktop's screen shake; zero when still.</summary>
    public Vector3 ShakeOffset { get; set; }

    /// <summary>What the last frame's scene drawing submitted.</summary>
    public DrawCounts Counts => counts;

    /// <summary>When set, filled each frame with the placement of every renderer drawn (Raylib's form), for the benchmark's bare loop.</summary>
    public List<Matrix4x4>? Submitted { get; set; }

    private DrawCounts counts;
    private readonly WallFade fade = new();
    private readonly List<(Renderer Renderer, float Opacity)> faded = new();
    private readonly Matrix4x4[] one = new Matrix4x4[1];
    private readonly List<Batch> floors = new();
    private Vector3 eye;
    private float pixelsPerUnit;
    private ViewVolume view;
    private const float ViewMargin = 0.5f;

    /// <summary>
    /// Whether opaque shapes of plain colour are placed and lit here, a few meshes a frame
    /// (see <see cref="PrelitParts"/>); off, they are drawn as copies of their meshes and lit
    /// by the graphics library, which must give the same picture.
    /// </summary>
    public bool LightsPlainShapes { get; set; } = true;

    /// <summary>Where the one the camera follows stands, for the walls in the way to fade; none when nothing is followed.</summary>
    public Vector3? Focus { get; set; }

    /// <summary>Draws the scene: what is in view gathered, then handed to the graphics library.</summary>
    public void Draw(RenderWorld world)
    {
        Gather(world);
        Submit(world);
    }

    // What Gather found for Submit: the camera drawn through, and the light.
    private Camera? gathered;
    private Vector3 lightDirection, lightColor, ambient;

    // The characters' corners are placed and lit here, from the end of the gathering until
    // they are drawn: meanwhile the drawing thread shows the last frame and sends the walls
    // and floor, which is the graphics library's work and leaves the rest of the machine free.
    private readonly DrawingWorker ahead = new("corner placing");
    private readonly Action placeCorners;

    /// <summary>
    /// Works out what the frame shows without a call to the graphics library, so that it may
    /// run while the last frame is still being filled: what is in view, in which batch, the
    /// shadows; the characters' corners go on being placed and lit on a thread of their own,
    /// from copies of their placements.
    /// </summary>
    public void Gather(RenderWorld world)
    {
        ahead.Finish();
        GatherFrom(world);
        ahead.Post(placeCorners);
    }

    private void GatherFrom(RenderWorld world)
    {
        counts = default;
        Submitted?.Clear();
        var camera = gathered = world.MainCamera;
        if (camera == null) return;

        var light = world.MainLight;
        lightDirection = light?.Direction ?? Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
        lightColor = light != null ? Rgb(light.Color) * light.Intensity : new Vector3(0.8f);
        ambient = Rgb(world.Settings.AmbientColor);
        prelit.Begin(lightDirection, lightColor, ambient, camera.Transform.Forward, camera.Transform.Position + ShakeOffset);
        foreach (var batch in batchOrder) batch.Count = 0;
        faded.Clear();
        shadows.Clear();
        eye = camera.Transform.Position;
        // The projection's y scale is 1 / tan(half the field of view).
        pixelsPerUnit = 0.5f * Raylib.GetRenderHeight() * camera.ProjectionMatrix.M22;
        // A shake moves the eye by a little: the margin keeps what stands at the edge.
        view = ViewVolume.Of(camera.ViewProjectionMatrix, ViewMargin);
        fade.Begin(eye, Focus, Raylib.GetFrameTime());
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            CacheAhead.Renderers(renderers, i);
            var renderer = renderers[i];
            if (renderer.Visible && renderer.IsActiveAndEnabled) Collect(renderer);
        }
        fade.End();
    }

    /// <summary>Hands what <see cref="Gather"/> found to the graphics library, in the frame begun.</summary>
    public void Submit(RenderWorld world)
    {
        var camera = gathered;
        Raylib.ClearBackground(camera != null ? ToRaylib(camera.BackgroundColor) : Raylib_cs.Color.Black);
        if (camera == null) return;
        Begin3D(camera);
        litInstanced.SetLight(lightDirection, lightColor, ambient);
        litInstanced.SetViewDirection(camera.Transform.Forward);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        // Walls and other solid copies first, then the floor they stand on: a floor fragment
        // under a wall then fails the depth test before it is shaded, which on a software
        // renderer is most of what covering the screen costs. Those cover most of the picture,
        // so they go to be filled at once, while the characters are placed, lit and drawn
        // over them; then see-through shapes.
        foreach (var batch in batchOrder)
            if (batch.Count > 0 && batch.Part != MeshPart.Plane && !batch.SeeThrough) DrawBatch(batch);
        DrawFloors();
        Rlgl.DrawRenderBatchActive();
        GraphicsFlush.Flush();
        ahead.Finish();
        prelit.Draw(ref counts);
        foreach (var batch in batchOrder)
            if (batch.Count > 0 && batch.Part != MeshPart.Plane && batch.SeeThrough) DrawBatch(batch);
        DrawFaded();
        Rlgl.DisableBackfaceCulling();

        DrawShadows();
        int quads = particles.Draw(world, camera);
        if (quads > 0) counts.Add(2 * quads);
        End3D();
    }

    private void Begin3D(Camera camera)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(ToRaylib(camera.ProjectionMatrix * DepthToOpenGl));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(ToRaylib(Matrix4x4.CreateTranslation(-ShakeOffset) * camera.WorldToCameraMatrix));
        Rlgl.EnableDepthTest();
    }

    private static void End3D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
    }

    private void Collect(Renderer renderer)
    {
        var shapeToWorld = renderer.ShapeToWorld;
        if (renderer.CastShadows && renderer is SkinnedMeshRenderer) shadows.Add(shapeToWorld);
        if (!view.MayShow(shapeToWorld)) return;
        counts.Objects++;
        Submitted?.Add(ToRaylib(shapeToWorld));
        var look = renderer.Material;
        var shape = renderer.Shape;
        bool round = shape is not (MeshShape.Box or MeshShape.Plane);
        float across = round ? Across(shapeToWorld) : 0f;
        bool coarse = round && PixelsAcross(across, shapeToWorld) < ShapeMeshes.CoarseBelowPixels;
        // A capsule's proportions as placed: its height over its narrower side.
        int proportions = shape == MeshShape.Capsule
            ? ShapeMeshes.CapsuleShape(across, new Vector3(shapeToWorld.M21, shapeToWorld.M22, shapeToWorld.M23).Length())
            : 0;
        float opacity = fade.OpacityOf(renderer, shapeToWorld);
        var part = ShapeMeshes.PartOf(shape);
        if (opacity < 1f) faded.Add((renderer, opacity));
        else if (LightsPlainShapes && DrawnByCorners(part, look))
            prelit.Add(part == MeshPart.Capsule ? meshes.CapsuleCorners(proportions, coarse) : meshes.Corners(part, coarse), shapeToWorld,
                look != null ? Rgb(look.Color) : Vector3.One, look != null ? Rgb(look.EmissionColor) : Vector3.Zero, look?.Rim ?? 0f);
        else BatchOf(part, proportions, coarse, look).Add(shapeToWorld);
    }

    // Opaque shapes of plain colour, the floor aside, are placed and lit on the CPU into a few
    // meshes; the floor's tiles and the walls' stone take textures laid by size or by place.
    private static bool DrawnByCorners(MeshPart part, Engine.Rendering.Material? look) =>
        part != MeshPart.Plane && (look == null || (look.Color.A >= 1f && look.Pattern == SurfacePattern.None));

    // How wide a round shape comes out on screen: its narrower side over its distance (the
    // last row of its placement is its centre).
    private float PixelsAcross(float across, in Matrix4x4 shapeToWorld)
    {
        float distance = Vector3.Distance(shapeToWorld.Translation, eye);
        return distance > 0.01f ? across * pixelsPerUnit / distance : float.MaxValue;
    }

    // The narrower of a placed shape's width and depth: the rows of its placement are its scaled axes.
    private static float Across(in Matrix4x4 shapeToWorld) => MathF.Min(
        new Vector3(shapeToWorld.M11, shapeToWorld.M12, shapeToWorld.M13).Length(),
        new Vector3(shapeToWorld.M31, shapeToWorld.M32, shapeToWorld.M33).Length());

    // The floor's layers top first (the tiles over the grout under them), so each pixel of
    // floor is shaded once.
    private void DrawFloors()
    {
        floors.Clear();
        foreach (var batch in batchOrder)
            if (batch.Count > 0 && batch.Part == MeshPart.Plane) floors.Add(batch);
        floors.Sort(HigherFirst);
        foreach (var batch in floors) DrawBatch(batch);
    }

    // Raylib's matrices carry the translation in their last column.
    private static readonly Comparison<Batch> HigherFirst = static (a, b) => b.Transforms[0].M24.CompareTo(a.Transforms[0].M24);

    // Last, and without writing depth, so what they stand in front of shows through them.
    private void DrawFaded()
    {
        if (faded.Count == 0) return;
        Rlgl.DisableDepthMask();
        var mesh = meshes[MeshPart.Box];
        foreach (var (renderer, opacity) in faded)
        {
            var look = renderer.Material;
            var colour = look?.Color ?? Engine.Mathematics.Color.White;
            litInstanced.SetEmission(look != null ? Rgb(look.EmissionColor) : Vector3.Zero);
            SetAlbedo(ref instancedMaterial, colour with { A = colour.A * opacity }, SurfaceOf(look, floorTiles: false));
            one[0] = ToRaylib(renderer.ShapeToWorld);
            Raylib.DrawMeshInstanced(mesh, instancedMaterial, one, 1);
            counts.Add(mesh.TriangleCount);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private Batch BatchOf(MeshPart part, int shape, bool coarse, Engine.Rendering.Material? look)
    {
        if (!batches.TryGetValue((part, shape, coarse, look), out var batch))
        {
            batch = new Batch(part, shape, coarse, look);
            batches.Add((part, shape, coarse, look), batch);
            batchOrder.Add(batch);
        }
        return batch;
    }

    private void DrawBatch(Batch batch)
    {
        litInstanced.SetEmission(batch.Look != null ? Rgb(batch.Look.EmissionColor) : Vector3.Zero);
        SetAlbedo(ref instancedMaterial, batch.Look?.Color ?? Engine.Mathematics.Color.White, SurfaceOf(batch.Look, batch.Part == MeshPart.Plane));
        var mesh = batch.Part == MeshPart.Capsule ? meshes.Capsule(batch.Shape, batch.Coarse) : meshes[batch.Part, batch.Coarse];
        Raylib.DrawMeshInstanced(mesh, instancedMaterial, batch.Transforms, batch.Count);
        counts.Add(mesh.TriangleCount, batch.Count);
    }

    // Floors carry the tile texture, repeated by each one's size; stone walls theirs, laid by
    // where their faces stand; characters' materials ask for the rim.
    private Texture2D SurfaceOf(Engine.Rendering.Material? look, bool floorTiles)
    {
        bool stoneFaces = !floorTiles && look?.Pattern == SurfacePattern.Stone;
        litInstanced.SetTilesPerUnit(floorTiles ? 1f / FloorTile : 0f, stoneFaces ? 1f / StoneRepeat : 0f);
        litInstanced.SetRim(look?.Rim ?? 0f);
        return floorTiles ? floor : stoneFaces ? stone : white;
    }

    private static unsafe void SetAlbedo(ref Raylib_cs.Material target, Engine.Mathematics.Color color, Texture2D texture)
    {
        target.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(color);
        target.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
    }

    // Actors' bodies stand on soft dark discs, so their place on the floor reads at a glance:
    // one under each body part that casts one (its placement gathered with the rest), as
    // wide as three quarters of the part's wider side.
    private readonly List<Matrix4x4> shadows = new();

    private void DrawShadows()
    {
        if (shadows.Count == 0) return;
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(blob.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(0, 0, 0, 110);
        foreach (var part in shadows)
        {
            var center = part.Translation;
            float r = 0.75f * MathF.Max(new Vector3(part.M11, part.M12, part.M13).Length(), new Vector3(part.M31, part.M32, part.M33).Length());
            const float y = 0.02f;
            Rlgl.TexCoord2f(0, 0);
            Rlgl.Vertex3f(center.X - r, y, center.Z - r);
            Rlgl.TexCoord2f(0, 1);
            Rlgl.Vertex3f(center.X - r, y, center.Z + r);
            Rlgl.TexCoord2f(1, 1);
            Rlgl.Vertex3f(center.X + r, y, center.Z + r);
            Rlgl.TexCoord2f(1, 0);
            Rlgl.Vertex3f(center.X + r, y, center.Z - r);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
        counts.Add(2 * shadows.Count);
    }

    public void Dispose()
    {
        ahead.Dispose();
        meshes.Dispose();
        prelit.Dispose();
        litInstanced.Dispose();
        Raylib.UnloadTexture(white);
        Raylib.UnloadTexture(floor);
        Raylib.UnloadTexture(stone);
        Raylib.UnloadTexture(blob);
    }
}
