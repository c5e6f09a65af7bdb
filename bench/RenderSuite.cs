using System.Diagnostics;
using System.Numerics;
using Gunwright.Desktop.Drawing;
using Gunwright.Engine.Rendering;
using Gunwright.Engine.Runtime;
using Gunwright.Game.Core;
using Raylib_cs;

namespace Gunwright.Bench;

/// <summary>
/// Whole frames of the sandbox with 300 moving actors in a 1280×720 window, uncapped,
/// against a bare loop that draws the same meshes instanced with nothing else around it.
/// Needs a screen: run under xvfb-run with --render.
/// </summary>
public sealed class RenderSuite : Suite
{
    private const int Actors = 300;
    private const int Warmup = 60;
    private const int Measured = 400;

    public override string Name => "render";

    public override string[] Figures => ["render_frame_ms_median", "render_frame_ms_p99", "render_overhead_vs_bare"];

    public override bool NeedsWindow => true;

    public override void Run(Report report)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Gunwright bench");
        Raylib.SetTargetFPS(0);
        try
        {
            var (ours, bare) = Measure();
            report.AddDistribution("render_frame_ms", ours);
            ours.Sort();
            bare.Sort();
            report.Add("render_overhead_vs_bare", ours[ours.Count / 2] / bare[bare.Count / 2]);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static (List<double> Ours, List<double> Bare) Measure()
    {
        string data = Path.Combine(Path.GetTempPath(), "gunwright-bench-" + Guid.NewGuid().ToString("N"));
        var sim = GameWorld.Create(new WorldSettings
        {
            ContentFolder = GameWorld.FindContentFolder(),
            DataFolder = data,
            Scene = "sandbox",
            Seed = 1,
            LogToConsole = false,
        });
        var look = RenderWorld.Of(sim).Renderers.First(r => r.Name == "Player").Material;
        for (int i = 0; i < Actors; i++)
        {
            var actor = sim.Scene.CreateObject("Actor" + i);
            actor.Transform.Position = new Vector3((i % 20) * 0.7f - 7f, 1f, (i / 20) * 0.9f - 7f);
            actor.AddComponent(new SandboxMotion { radius = 0.5f, degreesPerSecond = 90f + i % 7 * 10f, phase = i * 11f });
            actor.AddComponent(new SkinnedMeshRenderer { Shape = MeshShape.Capsule, Size = new Vector3(0.5f, 1.6f, 0.5f), Material = look });
            var gun = sim.Scene.CreateObject("Gun", actor.Transform);
            gun.Transform.LocalPosition = new Vector3(0.3f, 0.2f, 0.3f);
            gun.AddComponent(new MeshRenderer { Shape = MeshShape.Box, Size = new Vector3(0.12f, 0.12f, 0.5f), Material = look });
        }
        RenderWorld.Of(sim).SetScreenSize(1280, 720);

        var ours = new List<double>();
        using (var drawer = new SceneDrawer())
        {
            for (int frame = 0; frame < Warmup + Measured; frame++)
            {
                long t0 = Stopwatch.GetTimestamp();
                sim.Step(1f / 60f);
                Raylib.BeginDrawing();
                drawer.Draw(RenderWorld.Of(sim));
                Raylib.EndDrawing();
                if (frame >= Warmup) ours.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        }
        var bare = BareLoop(sim);
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        return (ours, bare);
    }

    /// <summary>
    /// The same meshes in the same places with the same lighting shader, drawn straight
    /// from prepared arrays with Raylib's own camera: what is left between the two is the
    /// cost of walking the scene, batching, shadows, particles and the interface.
    /// </summary>
    private static List<double> BareLoop(Simulation sim)
    {
        var capsules = new List<Matrix4x4>();
        var caps = new List<Matrix4x4>();
        var boxes = new List<Matrix4x4>();
        foreach (var r in RenderWorld.Of(sim).Renderers)
        {
            var m = Matrix4x4.Transpose(r.ShapeToWorld);
            if (r.Shape == MeshShape.Capsule)
            {
                capsules.Add(m);
                caps.Add(m);
                caps.Add(m);
            }
            else if (r.Shape != MeshShape.Plane)
            {
                boxes.Add(m);
            }
        }
        var cylinder = Raylib.GenMeshCylinder(0.5f, 1, 14);
        var sphere = Raylib.GenMeshSphere(0.5f, 8, 12);
        var cube = Raylib.GenMeshCube(1, 1, 1);
        var plane = Raylib.GenMeshPlane(16, 16, 1, 1);
        using var lit = new LitShader(instanced: true);
        lit.SetLight(Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f)), new Vector3(0.9f), new Vector3(0.45f));
        var material = Raylib.LoadMaterialDefault();
        material.Shader = lit.Shader;
        var plain = Raylib.LoadMaterialDefault();
        var camera = new Camera3D(new Vector3(0, 14, 11), Vector3.Zero, Vector3.UnitY, 50, CameraProjection.Perspective);
        var (a, b, c) = (capsules.ToArray(), caps.ToArray(), boxes.ToArray());
        var samples = new List<double>();
        for (int frame = 0; frame < Warmup + Measured; frame++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.DarkGray);
            Raylib.BeginMode3D(camera);
            Raylib.DrawMesh(plane, plain, Matrix4x4.Identity);
            Raylib.DrawMeshInstanced(cylinder, material, a, a.Length);
            Raylib.DrawMeshInstanced(sphere, material, b, b.Length);
            Raylib.DrawMeshInstanced(cube, material, c, c.Length);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
            if (frame >= Warmup) samples.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        return samples;
    }
}
