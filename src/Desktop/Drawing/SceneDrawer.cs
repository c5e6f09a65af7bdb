using System.Numerics;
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

    private readonly LitShader lit = new();
    private readonly ShapeMeshes meshes = new();
    private readonly Texture2D white;
    private readonly Texture2D floor;
    private readonly Texture2D blob;
    private readonly ParticleDrawer particles;
    private Raylib_cs.Material material;

    public SceneDrawer()
    {
        white = Textures.Solid(Raylib_cs.Color.White);
        floor = Textures.FloorTiles();
        blob = Textures.SoftDisc();
        particles = new ParticleDrawer(blob);
        material = Raylib.LoadMaterialDefault();
        material.Shader = lit.Shader;
    }

    /// <summary>A small offset of the eye, for the desktop's screen shake; zero when still.</summary>
    public Vector3 ShakeOffset { get; set; }

    public void Draw(RenderWorld world)
    {
        var camera = world.MainCamera;
        Raylib.ClearBackground(camera != null ? ToRaylib(camera.BackgroundColor) : Raylib_cs.Color.Black);
        if (camera == null) return;

        Begin3D(camera);
        var light = world.MainLight;
        lit.SetLight(
            light?.Direction ?? Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f)),
            light != null ? Rgb(light.Color) * light.Intensity : new Vector3(0.8f),
            Rgb(world.Settings.AmbientColor));

        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        foreach (var renderer in world.Renderers)
            if (renderer.Visible && renderer.IsActiveAndEnabled) DrawRenderer(renderer);
        Rlgl.DisableBackfaceCulling();

        DrawShadows(world);
        particles.Draw(world, camera);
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

    private void DrawRenderer(Renderer renderer)
    {
        var look = renderer.Material;
        var color = look?.Color ?? Engine.Mathematics.Color.White;
        lit.SetEmission(look != null ? Rgb(look.EmissionColor) : Vector3.Zero);
        SetAlbedo(color, renderer.Shape == MeshShape.Plane ? floor : white);
        var toWorld = renderer.Transform.LocalToWorld;
        if (renderer.Shape == MeshShape.Plane)
        {
            var scale = renderer.Transform.LossyScale;
            lit.SetUvScale(new Vector2(renderer.Size.X * scale.X, renderer.Size.Z * scale.Z) / FloorTile);
        }
        if (renderer.Shape == MeshShape.Capsule)
        {
            var (body, top, bottom) = ShapeMeshes.CapsuleParts(renderer.Size, renderer.Offset);
            var cylinder = meshes.FixUp(MeshShape.Cylinder);
            Raylib.DrawMesh(meshes[MeshShape.Cylinder], material, ToRaylib(cylinder * body * toWorld));
            Raylib.DrawMesh(meshes[MeshShape.Sphere], material, ToRaylib(top * toWorld));
            Raylib.DrawMesh(meshes[MeshShape.Sphere], material, ToRaylib(bottom * toWorld));
        }
        else
        {
            Raylib.DrawMesh(meshes[renderer.Shape], material, ToRaylib(meshes.FixUp(renderer.Shape) * renderer.ShapeToWorld));
        }
        if (renderer.Shape == MeshShape.Plane) lit.SetUvScale(Vector2.One);
    }

    private unsafe void SetAlbedo(Engine.Mathematics.Color color, Texture2D texture)
    {
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(color);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
    }

    // Actors' bodies stand on soft dark discs, so their place on the floor reads at a glance.
    private void DrawShadows(RenderWorld world)
    {
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(blob.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(0, 0, 0, 110);
        foreach (var renderer in world.Renderers)
        {
            if (renderer is not SkinnedMeshRenderer || !renderer.Visible || !renderer.CastShadows) continue;
            var center = renderer.WorldCenter;
            var scale = renderer.Transform.LossyScale;
            float r = 0.75f * MathF.Max(renderer.Size.X * scale.X, renderer.Size.Z * scale.Z);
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
    }

    public void Dispose()
    {
        meshes.Dispose();
        lit.Dispose();
        Raylib.UnloadTexture(white);
        Raylib.UnloadTexture(floor);
        Raylib.UnloadTexture(blob);
    }
}
