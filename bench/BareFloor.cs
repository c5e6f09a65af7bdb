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
internal static class BareFloor
{
    public static List<double> Measure(DesktopWindow window, Simulation world, int frames)
    {
        var drawer = window.Drawer ?? throw new InvalidOperationException("the window has no world attached");
        var placements = new List<Matrix4x4>();
        drawer.Submitted = placements;
        window.TakeInput();
        world.Step(window.FrameSeconds);
        window.Draw();
        window.Present();
        drawer.Submitted = null;
        var boxes = placements.ToArray();
        if (boxes.Length == 0) throw new InvalidOperationException("the fight's frame drew nothing");

        var render = RenderWorld.Of(world);
        var camera = render.MainCamera ?? throw new InvalidOperationException("the fight has no main camera");
        var projection = ToRaylib(camera.ProjectionMatrix * DepthToOpenGl);
        var view = ToRaylib(camera.WorldToCameraMatrix);
        var light = render.MainLight;
        using var lit = new LitShader();
        lit.SetLight(light?.Direction ?? new Vector3(-0.4f, -1f, 0.3f),
            light != null ? Rgb(light.Color) * light.Intensity : new Vector3(0.8f), Rgb(render.Settings.AmbientColor));
        var material = Raylib.LoadMaterialDefault();
        material.Shader = lit.Shader;
        var cube = Raylib.GenMeshCube(1, 1, 1);
        var background = ToRaylib(camera.BackgroundColor);
        var samples = new List<double>(frames);
        var warming = Stopwatch.StartNew();
        for (int frame = 0; samples.Count < frames; frame++)
        {
            long t0 = Stopwatch.GetTimestamp();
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
            if (warming.Elapsed.TotalSeconds >= RenderSuite.WarmupSeconds) samples.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        Raylib.UnloadMesh(cube);
        Console.Error.WriteLine($"[render] the bare floor drew {boxes.Length} boxes");
        return samples;
    }
}
