using System.Numerics;
using Gunwright.Desktop.Drawing;
using Gunwright.Engine.Storage;

namespace Gunwright.Desktop.Tests;

/// <summary>
/// The drawing's own pieces that need no window: the low-poly solids (shape, winding,
/// size), the multisampling choice, and the frame-time figures.
/// </summary>
public sealed class DrawingTests
{
    public static TheoryData<string, int, float, float> Solids => new()
    {
        { "sphere", 48, -0.5f, 0.5f },
        { "coarse sphere", 36, -0.5f, 0.5f },
        { "cylinder", 28, -0.5f, 0.5f },
        { "cone", 14, -0.5f, 0.5f },
        { "capsule", 64, -0.5f, 0.5f },
        { "coarse capsule", 48, -0.5f, 0.5f },
        { "round capsule", 48, -0.5f, 0.5f },
    };

    private static MeshData Make(string name) => name switch
    {
        "sphere" => LowPoly.Sphere(),
        "coarse sphere" => LowPoly.Sphere(ShapeMeshes.CoarseSides),
        "cylinder" => LowPoly.Cylinder(),
        "cone" => LowPoly.Cone(),
        "capsule" => LowPoly.Capsule(2.9f),
        "coarse capsule" => LowPoly.Capsule(2.9f, ShapeMeshes.CoarseSides),
        "round capsule" => LowPoly.Capsule(0.5f),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    // A triangle wound the wrong way is culled where it should show (and shows where it should
    // not); a normal pointing in lights the face from behind.
    [Theory]
    [MemberData(nameof(Solids))]
    public void Every_solid_fills_its_box_with_outward_faces_and_normals(string name, int triangles, float bottom, float top)
    {
        var m = Make(name);
        Assert.Equal(triangles, m.TriangleCount);
        Assert.All(m.Indices, i => Assert.InRange(i, 0, m.Positions.Count - 1));
        var min = m.Positions.Aggregate(Vector3.Min);
        var max = m.Positions.Aggregate(Vector3.Max);
        Assert.Equal(bottom, min.Y, 3);
        Assert.Equal(top, max.Y, 3);
        Assert.InRange(max.X, 0.45f, 0.5001f);
        Assert.InRange(-min.X, 0.45f, 0.5001f);
        for (int t = 0; t < m.Indices.Count; t += 3)
        {
            Vector3 a = m.Positions[m.Indices[t]], b = m.Positions[m.Indices[t + 1]], c = m.Positions[m.Indices[t + 2]];
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.Length() > 1e-6f, $"{name}: triangle {t / 3} is degenerate");
            var centre = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(face, centre) > 0, $"{name}: triangle {t / 3} faces inward");
            foreach (int i in new[] { m.Indices[t], m.Indices[t + 1], m.Indices[t + 2] })
                Assert.True(Vector3.Dot(m.Normals[i], face) > 0, $"{name}: a normal of triangle {t / 3} points inward");
        }
    }

    // A capsule is one mesh stretched to its box: squashed ends show as lenses, normals left
    // unstretched light the ends as if they were flat.
    [Theory]
    [InlineData(0.2f, 0.58f, LowPoly.RoundSides)]
    [InlineData(0.36f, 0.85f, ShapeMeshes.CoarseSides)]
    [InlineData(0.7f, 0.7f, LowPoly.RoundSides)]
    public void A_capsule_placed_in_its_box_has_round_ends_and_normals_square_to_its_surface(float width, float height, int sides)
    {
        var m = LowPoly.Capsule(height / width, sides);
        var place = Matrix4x4.CreateScale(width, height, width);
        float radius = width / 2f, middle = MathF.Max(0f, height / 2f - radius);
        for (int i = 0; i < m.Positions.Count; i++)
        {
            var p = Vector3.Transform(m.Positions[i], place);
            var n = Vector3.Normalize(Vector3.TransformNormal(m.Normals[i], place));
            // The nearest point of the capsule's spine: the surface is a radius from it, the normal points away from it.
            var spine = new Vector3(0f, Math.Clamp(p.Y, -middle, middle), 0f);
            Assert.Equal(radius, Vector3.Distance(p, spine), 3);
            var outward = Vector3.Normalize(p - spine);
            Assert.True(Vector3.Dot(n, outward) > 0.999f, $"corner {i} at {p}: normal {n}, outward {outward}");
        }
    }

    [Fact]
    public void Corners_are_shared_between_the_triangles_of_a_round_side()
    {
        // Indexed: a sphere's corners are a fraction of three per triangle.
        var sphere = LowPoly.Sphere();
        Assert.True(sphere.Positions.Count < sphere.TriangleCount * 3 / 2, $"{sphere.Positions.Count} corners for {sphere.TriangleCount} triangles");
    }

    [Theory]
    [InlineData(null, "", false)]
    [InlineData(null, "llvmpipe (LLVM 15.0.6, 256 bits)", false)]
    [InlineData(null, "softpipe", false)]
    [InlineData(null, "Gallium 0.4 on SWR", false)]
    [InlineData(null, "Mesa Intel(R) UHD Graphics 620 (KBL GT2)", true)]
    [InlineData(1, "llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData(0, "NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData(1, "", true)]
    public void Multisampling_is_on_where_chosen_and_by_default_only_on_a_graphics_card(int? choice, string renderer, bool wanted)
    {
        Assert.Equal(wanted, Multisampling.Wanted(choice, renderer));
    }

    [Fact]
    public void The_renderer_is_remembered_in_the_preferences_for_the_next_start()
    {
        string folder = Path.Combine(Path.GetTempPath(), "gunwright-desktop-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var storage = new PersistentStorage(folder);
            var preferences = storage.Preferences;
            Assert.Equal(0, (int)Multisampling.WindowFlag(preferences));
            Multisampling.Remember(preferences, "AMD Radeon RX 6600 (radeonsi)", Assert.Fail);
            Assert.True(storage.Flush()); // the run ends
            var again = new PersistentStorage(folder).Preferences;
            Assert.NotEqual(0, (int)Multisampling.WindowFlag(again));
            again.SetInt(Multisampling.ChoiceKey, 0);
            Assert.Equal(0, (int)Multisampling.WindowFlag(again));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Frame_figures_cover_the_last_seconds_and_the_run_after_its_warm_up()
    {
        double now = 0;
        var stats = new FrameStats(() => now);
        // Four seconds of 10 ms frames, then one second of 30 ms frames with a 100 ms hitch.
        void Frame(double simulationMs, double drawingMs)
        {
            stats.BeginFrame();
            now += simulationMs / 1000;
            stats.SimulationDone();
            now += drawingMs / 1000;
            stats.EndFrame(new DrawCounts { DrawCalls = 7, Triangles = 1000 });
            now += 0.004; // the limiter's sleep, not the frame's work
        }
        for (int i = 0; i < 400; i++) Frame(2, 8);
        for (int i = 0; i < 29; i++) Frame(5, 25);
        Frame(20, 80);

        Assert.Equal(100, stats.LastFrameMs, 6);
        Assert.Equal(20, stats.LastSimulationMs, 6);
        Assert.Equal(80, stats.LastDrawingMs, 6);
        var (median, p99) = stats.Recent();
        Assert.Equal(10, median, 3);
        Assert.InRange(p99, 29.9, 100);
        // The run leaves out its first three seconds (300 of the 10 ms frames at 14 ms each).
        var (runMedian, _) = stats.Run();
        Assert.Equal(10, runMedian, 3);
        Assert.Equal((7, 1000L), stats.RunCounts());
        Assert.InRange(stats.Fps, 55, 80);
        Assert.Equal(430, stats.Frames);
    }

    // A wall 4 m wide, 1.6 m tall, 0.5 m thick, standing at z = 2 across the view.
    private static readonly Matrix4x4 Wall = Matrix4x4.CreateScale(4f, 1.6f, 0.5f) * Matrix4x4.CreateTranslation(0f, 0.8f, 2f);

    public static TheoryData<string, Vector3, Vector3, Matrix4x4, bool> Sightlines => new()
    {
        { "the wall stands between", new(0, 10, -4), new(0, 0.9f, 2.4f), Wall, true },
        { "the wall stands behind the player", new(0, 10, -4), new(0, 0.9f, 1), Wall, false },
        { "the line passes beside the wall", new(6, 10, -4), new(6, 0.9f, 3), Wall, false },
        { "the line passes over the wall", new(0, 10, -4), new(0, 0.9f, 3), Wall, false },
        { "a wall turned a quarter round stands between", new(0, 2, 0), new(0, 0.9f, 4),
            Matrix4x4.CreateScale(0.5f, 1.6f, 4f) * Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(0f, 0.8f, 2f), true },
    };

    [Theory]
    [MemberData(nameof(Sightlines))]
    public void A_wall_blocks_only_the_sightlines_that_pass_through_it(string why, Vector3 eye, Vector3 player, Matrix4x4 wall, bool blocks)
    {
        Assert.True(blocks == WallFade.Blocks(wall, eye, player), why);
    }

    // The library is found by name at run time: a wrong name fails only on a player's machine.
    [Fact]
    public void The_c_librarys_allocator_takes_the_setting_on_linux()
    {
        Assert.Equal(OperatingSystem.IsLinux(), Platform.NativeHeap.KeepFreedMemory());
    }
}
