using Gunwright.Desktop.Drawing;
using Gunwright.Engine.Rendering;
using Raylib_cs;

namespace Gunwright.Desktop.Tests;

/// <summary>
/// Plain shapes placed and lit on the CPU must look as the lit shader draws copies of their
/// meshes: the same light, the rim, no face of a box missing. Read off the first level's
/// pixels drawn both ways.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class PlainShapeDrawingTests : IDisposable
{
    private const int Width = FirstLevelWorld.Width, Height = FirstLevelWorld.Height;
    private readonly FirstLevelWorld world = new();

    public void Dispose() => world.Dispose();

    [DisplayFact]
    public void Shapes_lit_here_look_as_the_shader_lights_them()
    {
        var render = world.Render;
        var plain = render.Renderers.Count(r => r.Visible && r.Shape != MeshShape.Plane && r.Material is { Pattern: SurfacePattern.None, Color.A: >= 1f });
        Assert.True(plain >= 20, $"the first level has {plain} plain shapes");

        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Width, Height, "plain shape test");
        try
        {
            using var drawer = new SceneDrawer { LightsPlainShapes = false };
            var copies = FirstLevelWorld.Picture(drawer, render);
            var drawnAsCopies = drawer.Counts;
            drawer.LightsPlainShapes = true;
            var lit = FirstLevelWorld.Picture(drawer, render);
            var drawnLit = drawer.Counts;

            Assert.Equal(drawnAsCopies.Objects, drawnLit.Objects);
            Assert.True(drawnLit.DrawCalls < drawnAsCopies.DrawCalls, $"{drawnLit.DrawCalls} draw calls lit here, {drawnAsCopies.DrawCalls} as copies");
            // Corners placed by another hand round differently, so an edge may move by a
            // pixel; a missing face or another light changes whole patches.
            int moved = 0;
            double total = 0;
            for (int i = 0; i < copies.Length; i++)
            {
                int d = Math.Max(Math.Abs(copies[i].R - lit[i].R), Math.Max(Math.Abs(copies[i].G - lit[i].G), Math.Abs(copies[i].B - lit[i].B)));
                total += d;
                if (d > 8) moved++;
            }
            Assert.True(moved <= 60, $"{moved} of {copies.Length} pixels differ by more than 8");
            Assert.True(total / copies.Length < 0.02, $"the pixels differ by {total / copies.Length:F3} on average");
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
