using System.Numerics;
using Gunwright.Desktop.Drawing;
using Gunwright.Engine.Rendering;
using Gunwright.Engine.Scenes;
using Gunwright.Game.Core;
using Raylib_cs;

namespace Gunwright.Desktop.Tests;

/// <summary>
/// What the materials ask of the drawing beyond their colour, read off the pixels of the
/// first level as the game's camera frames it: the rim lights the character's outline and
/// nothing else, the stone lies on the walls' faces and not on their caps.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class SurfaceLookDrawingTests : IDisposable
{
    private const int Width = FirstLevelWorld.Width, Height = FirstLevelWorld.Height;
    private readonly FirstLevelWorld world = new();

    public void Dispose() => world.Dispose();

    [DisplayFact]
    public void The_rim_lights_only_the_character_and_the_stone_only_the_wall_faces()
    {
        var sim = world.Sim;
        var render = world.Render;
        var camera = world.Camera;
        SceneObject player;
        using (sim.MakeCurrent()) player = GameManager.Instance.Player!.SceneObject;
        var body = player.GetComponentsInChildren<Renderer>();
        var rimmed = body.Select(r => r.Material).OfType<Engine.Rendering.Material>().Where(m => m.Rim > 0f).Distinct().ToArray();
        Assert.NotEmpty(rimmed);
        var (bodyMin, bodyMax) = ScreenBounds(camera, body);
        var face = StoneFace(render, camera, bodyMin, bodyMax);
        var stone = face.Material!;
        Assert.Equal(SurfacePattern.Stone, stone.Pattern);
        var (faceStrip, capStrip) = Strips(camera, face);

        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Width, Height, "surface look test");
        try
        {
            using var drawer = new SceneDrawer();
            var shown = FirstLevelWorld.Picture(drawer, render);
            var rims = rimmed.Select(m => m.Rim).ToArray();
            foreach (var m in rimmed) m.Rim = 0f;
            var noRim = FirstLevelWorld.Picture(drawer, render);
            for (int i = 0; i < rimmed.Length; i++) rimmed[i].Rim = rims[i];
            stone.Pattern = SurfacePattern.None;
            var plain = FirstLevelWorld.Picture(drawer, render);
            stone.Pattern = SurfacePattern.Stone;

            // The rim only adds light, and only inside the character's outline on screen.
            var lit = Changed(shown, noRim);
            Assert.True(lit.Count >= 30, $"the rim changed {lit.Count} pixels");
            Assert.All(lit, p => Assert.True(
                p.X >= bodyMin.X - 2 && p.X <= bodyMax.X + 2 && p.Y >= bodyMin.Y - 2 && p.Y <= bodyMax.Y + 2,
                $"the rim lit {p} outside the character's {bodyMin}..{bodyMax}"));
            Assert.All(lit, p => Assert.True(Sum(shown[p.Y * Width + p.X]) > Sum(noRim[p.Y * Width + p.X]), $"the rim darkened {p}"));

            // Up a face the stone's courses and mortar show as light and dark; the same face
            // plain is nearly even; its cap looks the same either way.
            int stoneRange = Range(shown, faceStrip), plainRange = Range(plain, faceStrip);
            Assert.True(stoneRange >= plainRange + 30, $"up the face: {stoneRange} with stone, {plainRange} plain");
            Assert.True(Range(shown, capStrip) <= 6, $"across the cap: {Range(shown, capStrip)}");
            Assert.All(capStrip, p => Assert.True(Math.Abs(Sum(shown[p.Y * Width + p.X]) - Sum(plain[p.Y * Width + p.X])) <= 3,
                $"the cap at {p} changed with the face's stone"));
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    // A wall's south face near the middle of the screen, clear of the character: its skin
    // carries the stone, its box the cap.
    private static Renderer StoneFace(RenderWorld render, Engine.Rendering.Camera camera, Vector2 min, Vector2 max) =>
        render.Renderers
            .Where(r => r.SceneObject.Name == "WallSouth" && r.Material?.Pattern == SurfacePattern.Stone)
            .Where(r => Strips(camera, r) is var (face, cap) && face.Concat(cap).All(p => p.X is > 20 and < Width - 20 && p.Y is > 20 and < Height - 20
                && !(p.X >= min.X - 10 && p.X <= max.X + 10 && p.Y >= min.Y - 10 && p.Y <= max.Y + 10)))
            .OrderBy(r => Vector2.Distance(Pixel(camera, r.WorldCenter), new Vector2(Width, Height) / 2))
            .First();

    // Pixels up the middle of the face, above its base trim, and across the middle of the cap above it.
    private static (List<(int X, int Y)> Face, List<(int X, int Y)> Cap) Strips(Engine.Rendering.Camera camera, Renderer skin)
    {
        var wall = skin.SceneObject.Parent!.GetComponent<Renderer>()!;
        var size = wall.Size * wall.Transform.LossyScale;
        var centre = skin.WorldCenter - new Vector3(0f, 0f, 0.02f);
        var face = Enumerable.Range(0, 24).Select(i => centre + new Vector3(0f, size.Y * (-0.25f + 0.7f * i / 23f), 0f));
        var top = wall.WorldCenter + new Vector3(0f, size.Y * 0.5f + 0.01f, 0f);
        var cap = Enumerable.Range(0, 12).Select(i => top + new Vector3(size.X * (-0.3f + 0.6f * i / 11f), 0f, 0f));
        return ([.. face.Select(p => Point(camera, p)).Distinct()], [.. cap.Select(p => Point(camera, p)).Distinct()]);
    }

    private static (Vector2 Min, Vector2 Max) ScreenBounds(Engine.Rendering.Camera camera, IEnumerable<Renderer> renderers)
    {
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var r in renderers)
            for (int corner = 0; corner < 8; corner++)
            {
                var local = new Vector3((corner & 1) - 0.5f, ((corner >> 1) & 1) - 0.5f, ((corner >> 2) & 1) - 0.5f);
                var p = Pixel(camera, Vector3.Transform(local, r.ShapeToWorld));
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        return (min, max);
    }

    private static Vector2 Pixel(Engine.Rendering.Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, Height - p.Y);
    }

    private static (int X, int Y) Point(Engine.Rendering.Camera camera, Vector3 world)
    {
        var p = Pixel(camera, world);
        return ((int)p.X, (int)p.Y);
    }

    private static List<(int X, int Y)> Changed(Raylib_cs.Color[] a, Raylib_cs.Color[] b)
    {
        var changed = new List<(int X, int Y)>();
        for (int i = 0; i < a.Length; i++)
            if (Math.Abs(Sum(a[i]) - Sum(b[i])) > 3) changed.Add((i % Width, i / Width));
        return changed;
    }

    private static int Range(Raylib_cs.Color[] image, List<(int X, int Y)> strip)
    {
        var sums = strip.Select(p => Sum(image[p.Y * Width + p.X])).ToArray();
        return sums.Max() - sums.Min();
    }

    private static int Sum(Raylib_cs.Color c) => c.R + c.G + c.B;
}
