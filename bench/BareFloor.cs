using System.Diagnostics;
using System.Numerics;
using Gunwright.Desktop;
using Gunwright.Desktop.Drawing;
using Gunwright.Engine.Rendering;
using Gunwright.Engine.Runtime;
using Raylib_cs;
using static Gunwright.Desktop.Drawing.Convert;

namespace Gunwright.Bench;

/// <summary>
/// The floor of what drawing a frame can cost here: in the game's own window, one lit box
/// for each renderer the game's drawer submitted in a frame of the fight, at that
/// renderer's place, seen by the same camera with the same light, all in one instanced
/// call, and nothing else.
/// </summary>
internal sealed class BareFloor : IDisposable
{
    private readonly LitShader lit = new();
    private readonly Raylib_cs.Material material;
    private readonly Mesh cube;
    private readonly List<Matrix4x4> placements = new();
    private Matrix4x4[] boxes = [];
    private Matrix4x4 projection;
    private Matrix4x4 view;
    private Raylib_cs.Color background;

    public BareFloor()
    {
        material = Raylib.LoadMaterialDefault();
        material.Shader = lit.Shader;
        cube = Raylib.GenMeshCube(1, 1, 1);
    }

    public int Boxes => boxes.Length;

    /// <summary>Takes the boxes, camera and light of the world's next frame in the window, which is played and shown to find them.</summary>
    public void Take(DesktopWindow window, Simulation world)
    {
        var drawer = window.Drawer ?? throw new InvalidOperationException("the window has no world attached");
        drawer.Submitted = placements;
        window.TakeInput();
        world.Step(window.FrameSeconds);
        window.Draw();
        window.Present();
        drawer.Submitted = null;
        if (placements.Count == 0) throw new InvalidOperationException("the fight's frame drew nothing");
        boxes = [.. placements];
        var render = RenderWorld.Of(world);
        var camera = render.MainCamera ?? throw new InvalidOperationException("the fight has no main camera");
        projection = ToRaylib(camera.ProjectionMatrix * DepthToOpenGl);
        view = ToRaylib(camera.WorldToCameraMatrix);
        background = ToRaylib(camera.BackgroundColor);
        var light = render.MainLight;
        lit.SetLight(light?.Direction ?? new Vector3(-0.4f, -1f, 0.3f),
            light != null ? Rgb(light.Color) * light.Intensity : new Vector3(0.8f), Rgb(render.Settings.AmbientColor));
    }

    /// <summary>Frames for as long as the warm-up lasts.</summary>
    public void WarmUp()
    {
        var warming = Stopwatch.StartNew();
        while (warming.Elapsed.TotalSeconds < RenderSuite.WarmupSeconds) Frame();
    }

    /// <summary>One frame, from its input poll to the return of the swap; its work in milliseconds.</summary>
    public double Frame()
    {
        long start = Stopwatch.GetTimestamp();
        Raylib.PollInputEvents();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(background);
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(view);
        Rlgl.EnableDepthTest();
        // The engine's world seen through its own camera turns faces round, as in the game's drawer.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        Raylib.DrawMeshInstanced(cube, material, boxes, boxes.Length);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(1);
        Raylib.EndDrawing();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(cube);
        lit.Dispose();
    }
}
